using System.Globalization;
using Game.Platform;
using Game.Platform.Storage;
using Game.Platform.Ui;

namespace Game.Desktop;

/// <summary>
/// The desktop player's own settings: the window's place, the frame-rate cap, the master volume
/// and mute, the text size, and the defend-practice choices. Read once at start: a stored value that is unknown
/// or out of range falls back to its default, is removed from the store, and all such values are
/// named in one log line. Every change is stored at once.
/// </summary>
public sealed class DesktopSettings
{
    public const string WindowXKey = "WindowX";
    public const string WindowYKey = "WindowY";
    public const string WindowWidthKey = "WindowWidth";
    public const string WindowHeightKey = "WindowHeight";
    public const string FullscreenKey = "Fullscreen";
    public const string FrameRateKey = "FrameRate";
    public const string MasterVolumeKey = "MasterVolume";
    public const string MutedKey = "Muted";
    public const string PracticeTargetsKey = "PracticeTargets";
    public const string PracticeSecondsKey = "PracticeSeconds";
    public const string TextSizeKey = "TextSize";

    /// <summary>The text sizes offered, in per cent of the size the screens are laid out at.</summary>
    public static readonly int[] TextSizes = [100, 125, 150, 200];
    public const int DefaultTextSize = 100;

    public const float DefaultVolume = 0.8f;
    public const int DefaultPracticeTargets = 5;
    public const int DefaultPracticeSeconds = 30;
    public const int MinPracticeTargets = 1;
    public const int MaxPracticeTargets = 10;
    public const int MinPracticeSeconds = 5;
    public const int MaxPracticeSeconds = 60;
    // Window sizes beyond any monitor made so far are no place to restore.
    private const int LargestWindowSide = 16384;

    private readonly SettingsStore store;

    public DesktopSettings(SettingsStore store, DiagnosticLog log)
    {
        this.store = store;
        var fallen = new List<string>();
        Placement = ReadPlacement(fallen);
        FrameRate = ReadFrameRate(fallen);
        Volume = ReadFloat(MasterVolumeKey, DefaultVolume, 0f, 1f, fallen);
        Muted = ReadInt(MutedKey, 0, 0, 1, fallen) == 1;
        TextSize = ReadTextSize(fallen);
        PracticeTargets = ReadInt(PracticeTargetsKey, DefaultPracticeTargets, MinPracticeTargets, MaxPracticeTargets, fallen);
        PracticeSeconds = ReadInt(PracticeSecondsKey, DefaultPracticeSeconds, MinPracticeSeconds, MaxPracticeSeconds, fallen);
        if (fallen.Count > 0)
            log.Write($"Settings out of range or unknown, back to their defaults: {string.Join(", ", fallen)}.");
    }

    /// <summary>The window's saved place, or null when none was saved (the window then fits the monitor).</summary>
    public WindowPlacement? Placement { get; private set; }
    /// <summary>The frame-rate cap: null follows the monitor's refresh rate, 0 is no cap.</summary>
    public int? FrameRate { get; private set; }
    public float Volume { get; private set; }
    public bool Muted { get; private set; }
    /// <summary>The text size in per cent: one of <see cref="TextSizes"/>.</summary>
    public int TextSize { get; private set; }
    public int PracticeTargets { get; private set; }
    public int PracticeSeconds { get; private set; }

    /// <summary>The volume sounds play at: nothing while muted.</summary>
    public float EffectiveVolume => Muted ? 0f : Volume;

    /// <summary>The settings of <paramref name="engine"/>'s game client, made with its store on first use.</summary>
    public static DesktopSettings Of(Engine engine, SettingsStore store) => engine.Services.GetOrAdd(() => new DesktopSettings(store, engine.Log));

    /// <summary>The settings of <paramref name="engine"/>'s game client, if it has any yet.</summary>
    public static DesktopSettings? Of(Engine engine) => engine.Services.Get<DesktopSettings>();

    /// <summary>Hands the sound and frame-rate settings to the engine and its window.</summary>
    public void ApplyTo(Engine engine)
    {
        engine.Audio.masterVolume = EffectiveVolume;
        UiSystem.Of(engine).TextZoom.Scale = TextSize / 100f;
        var display = DisplayControl.Of(engine);
        display.FrameRateCap = FrameRate;
        if (Placement is { } place) display.Fullscreen = place.Fullscreen;
    }

    public void SavePlacement(WindowPlacement place)
    {
        Placement = place;
        store.SetInt(WindowXKey, place.X);
        store.SetInt(WindowYKey, place.Y);
        store.SetInt(WindowWidthKey, place.Width);
        store.SetInt(WindowHeightKey, place.Height);
        store.SetInt(FullscreenKey, place.Fullscreen ? 1 : 0);
    }

    public void SetVolume(Engine engine, float volume)
    {
        Volume = Math.Clamp(volume, 0f, 1f);
        store.SetFloat(MasterVolumeKey, Volume);
        engine.Audio.masterVolume = EffectiveVolume;
    }

    public void SetMuted(Engine engine, bool muted)
    {
        Muted = muted;
        store.SetInt(MutedKey, muted ? 1 : 0);
        engine.Audio.masterVolume = EffectiveVolume;
    }

    /// <summary>Sets the cap: null for the monitor's refresh rate, otherwise one of <see cref="DisplayControl.FrameRateChoices"/>.</summary>
    public void SetFrameRate(Engine engine, int? frameRate)
    {
        if (frameRate is { } fps && !DisplayControl.FrameRateChoices.Contains(fps))
            throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, "Not one of the frame-rate choices.");
        FrameRate = frameRate;
        if (frameRate is { } chosen) store.SetInt(FrameRateKey, chosen);
        else store.DeleteKey(FrameRateKey);
        DisplayControl.Of(engine).FrameRateCap = frameRate;
    }

    /// <summary>Sets the text size, one of <see cref="TextSizes"/>; every screen follows at once.</summary>
    public void SetTextSize(Engine engine, int percent)
    {
        if (!TextSizes.Contains(percent))
            throw new ArgumentOutOfRangeException(nameof(percent), percent, "Not one of the text sizes.");
        TextSize = percent;
        store.SetInt(TextSizeKey, percent);
        UiSystem.Of(engine).TextZoom.Scale = percent / 100f;
    }

    /// <summary>The text size after <paramref name="percent"/>, back to the first after the last.</summary>
    public static int NextTextSize(int percent)
    {
        var at = Array.IndexOf(TextSizes, percent);
        return TextSizes[(at + 1) % TextSizes.Length];
    }

    public void SetPractice(int targets, int seconds)
    {
        PracticeTargets = Math.Clamp(targets, MinPracticeTargets, MaxPracticeTargets);
        PracticeSeconds = Math.Clamp(seconds, MinPracticeSeconds, MaxPracticeSeconds);
        store.SetInt(PracticeTargetsKey, PracticeTargets);
        store.SetInt(PracticeSecondsKey, PracticeSeconds);
    }

    /// <summary>The frame-rate choice as the settings show it.</summary>
    public static string Describe(int? frameRate) => frameRate switch
    {
        null => "Monitor",
        DisplayControl.Unlimited => "Unlimited",
        { } fps => fps.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>The choice after <paramref name="frameRate"/>: the monitor's rate, then each cap in turn, then the monitor's again.</summary>
    public static int? NextFrameRate(int? frameRate)
    {
        var choices = DisplayControl.FrameRateChoices;
        if (frameRate is not { } fps) return choices[0];
        var at = Array.IndexOf(choices, fps);
        return at < 0 || at == choices.Length - 1 ? null : choices[at + 1];
    }

    private WindowPlacement? ReadPlacement(List<string> fallen)
    {
        string[] keys = [WindowXKey, WindowYKey, WindowWidthKey, WindowHeightKey];
        if (!keys.Any(store.HasKey)) return null;
        var width = store.GetInt(WindowWidthKey, -1);
        var height = store.GetInt(WindowHeightKey, -1);
        var fullscreen = store.GetInt(FullscreenKey, 0);
        var complete = keys.All(key => store.HasKey(key) && IsInt(key));
        if (!complete || width is < 1 or > LargestWindowSide || height is < 1 or > LargestWindowSide || fullscreen is not (0 or 1))
        {
            fallen.Add("window place");
            foreach (var key in keys.Append(FullscreenKey)) store.DeleteKey(key);
            return null;
        }
        // Whether the place lies on a monitor only the window can tell; it falls back there.
        return new WindowPlacement(store.GetInt(WindowXKey), store.GetInt(WindowYKey), width, height, fullscreen == 1);
    }

    private int? ReadFrameRate(List<string> fallen)
    {
        if (!store.HasKey(FrameRateKey)) return null;
        var value = store.GetInt(FrameRateKey, int.MinValue);
        if (IsInt(FrameRateKey) && DisplayControl.FrameRateChoices.Contains(value)) return value;
        fallen.Add($"{FrameRateKey} ({Shown(FrameRateKey)})");
        store.DeleteKey(FrameRateKey);
        return null;
    }

    private int ReadTextSize(List<string> fallen)
    {
        if (!store.HasKey(TextSizeKey)) return DefaultTextSize;
        if (IsInt(TextSizeKey) && TextSizes.Contains(store.GetInt(TextSizeKey))) return store.GetInt(TextSizeKey);
        fallen.Add($"{TextSizeKey} ({Shown(TextSizeKey)})");
        store.DeleteKey(TextSizeKey);
        return DefaultTextSize;
    }

    private float ReadFloat(string key, float fallback, float min, float max, List<string> fallen)
    {
        if (!store.HasKey(key)) return fallback;
        var value = store.GetFloat(key, float.NaN);
        if (!IsInt(key) && float.IsFinite(value) && value >= min && value <= max) return value;
        if (IsInt(key) && store.GetInt(key) is var whole && whole >= min && whole <= max) return whole;
        fallen.Add($"{key} ({Shown(key)})");
        store.DeleteKey(key);
        return fallback;
    }

    private int ReadInt(string key, int fallback, int min, int max, List<string> fallen)
    {
        if (!store.HasKey(key)) return fallback;
        if (IsInt(key) && store.GetInt(key) is var value && value >= min && value <= max) return value;
        fallen.Add($"{key} ({Shown(key)})");
        store.DeleteKey(key);
        return fallback;
    }

    // A key holds one kind of value; an int read back as its default twice over tells it is stored as an int.
    private bool IsInt(string key) => store.GetInt(key, 1) == store.GetInt(key, 2);

    private string Shown(string key) =>
        IsInt(key) ? store.GetInt(key).ToString(CultureInfo.InvariantCulture)
        : !float.IsNaN(store.GetFloat(key, float.NaN)) ? store.GetFloat(key).ToString(CultureInfo.InvariantCulture)
        : $"\"{store.GetString(key)}\"";
}
