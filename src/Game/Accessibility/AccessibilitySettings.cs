using System.Globalization;
using Game.Platform;
using Game.Platform.Storage;

namespace Game.Accessibility;

/// <summary>When the sounds' visual cues show.</summary>
public enum VisualCueMode
{
    /// <summary>While the game is silent (muted or at no volume): the default.</summary>
    WhenMuted,
    Always,
    Never,
}

/// <summary>
/// The player's accessibility choices, kept in the profile's settings beside the others: the
/// colour palette, when the sounds' visual cues show, and whether shots shake the view. Read once
/// per game client; a stored value that is unknown or of the wrong kind falls back to its default,
/// is removed from the store, and is named in one log line, and the rest are kept. Every change is
/// stored at once. Scenes read <see cref="Version"/> to notice a change while they are up.
/// </summary>
public sealed class AccessibilitySettings
{
    public const string ColoursKey = "Colours";
    public const string VisualCuesKey = "VisualCues";
    public const string CameraShakeKey = "CameraShake";

    private readonly SettingsStore store;
    private readonly Func<float> volume;

    public AccessibilitySettings(SettingsStore store, DiagnosticLog log, Func<float> volume)
    {
        this.store = store;
        this.volume = volume;
        var fallen = new List<string>();
        Palette = ReadPalette(fallen);
        VisualCues = ReadCueMode(fallen);
        CameraShake = ReadShake(fallen);
        if (fallen.Count > 0)
            log.Write($"Accessibility settings unknown or of the wrong kind, back to their defaults: {string.Join(", ", fallen)}.");
    }

    /// <summary>The settings of <paramref name="engine"/>'s game client, read from <paramref name="store"/> on first use (the client does it at start).</summary>
    public static AccessibilitySettings Of(Engine engine, SettingsStore store) =>
        engine.Services.GetOrAdd(() => new AccessibilitySettings(store, engine.Log, () => engine.Audio.masterVolume));

    /// <summary>The settings of <paramref name="engine"/>'s game client; an engine without a client keeps them in its own store.</summary>
    public static AccessibilitySettings Of(Engine engine) => engine.Services.Get<AccessibilitySettings>() ?? Of(engine, engine.Settings);

    public ColourPalette Palette { get; private set; }
    public VisualCueMode VisualCues { get; private set; }
    public bool CameraShake { get; private set; }

    /// <summary>Grows by one with every change, so a scene can tell that it has to show the new choice.</summary>
    public int Version { get; private set; }

    /// <summary>Whether the sounds' cues show now: always, never, or while nothing can be heard.</summary>
    public bool CuesShown => VisualCues switch
    {
        VisualCueMode.Always => true,
        VisualCueMode.Never => false,
        _ => !(volume() > 0f),
    };

    public void SetPalette(ColourPalette palette)
    {
        Palette = ColourPalette.Find(palette.Name) ?? throw new ArgumentException($"'{palette.Name}' is not one of the palettes.", nameof(palette));
        store.SetString(ColoursKey, Palette.Name);
        Version++;
    }

    public void SetVisualCues(VisualCueMode mode)
    {
        if (!Enum.IsDefined(mode)) throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        VisualCues = mode;
        store.SetString(VisualCuesKey, mode.ToString());
        Version++;
    }

    public void SetCameraShake(bool shake)
    {
        CameraShake = shake;
        store.SetInt(CameraShakeKey, shake ? 1 : 0);
        Version++;
    }

    /// <summary>The cue choice as the settings show it.</summary>
    public static string Describe(VisualCueMode mode) => mode switch
    {
        VisualCueMode.WhenMuted => "When muted",
        VisualCueMode.Always => "On",
        VisualCueMode.Never => "Off",
        _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, null),
    };

    /// <summary>The choice after <paramref name="mode"/>, round again after the last.</summary>
    public static VisualCueMode Next(VisualCueMode mode) => (VisualCueMode)(((int)mode + 1) % Enum.GetValues<VisualCueMode>().Length);

    private ColourPalette ReadPalette(List<string> fallen)
    {
        if (!store.HasKey(ColoursKey)) return ColourPalette.Standard;
        if (StoredAsText(ColoursKey) && ColourPalette.Find(store.GetString(ColoursKey)) is { } palette) return palette;
        return Fall(ColoursKey, ColourPalette.Standard, fallen);
    }

    private VisualCueMode ReadCueMode(List<string> fallen)
    {
        if (!store.HasKey(VisualCuesKey)) return VisualCueMode.WhenMuted;
        var text = store.GetString(VisualCuesKey);
        // Only the names: Enum.TryParse would also take a number such as "7".
        if (StoredAsText(VisualCuesKey) && Enum.GetNames<VisualCueMode>().FirstOrDefault(name => string.Equals(name, text.Trim(), StringComparison.OrdinalIgnoreCase)) is { } known)
            return Enum.Parse<VisualCueMode>(known);
        return Fall(VisualCuesKey, VisualCueMode.WhenMuted, fallen);
    }

    private bool ReadShake(List<string> fallen)
    {
        if (!store.HasKey(CameraShakeKey)) return true;
        if (store.GetInt(CameraShakeKey, -1) is 0 or 1 && store.GetInt(CameraShakeKey, -2) is 0 or 1) return store.GetInt(CameraShakeKey) == 1;
        return Fall(CameraShakeKey, true, fallen);
    }

    private T Fall<T>(string key, T fallback, List<string> fallen)
    {
        fallen.Add($"{key} ({Shown(key)})");
        store.DeleteKey(key);
        return fallback;
    }

    // A text read back as its default twice over is no text.
    private bool StoredAsText(string key) => store.GetString(key, "\u0001") == store.GetString(key, "\u0002");

    private string Shown(string key) =>
        StoredAsText(key) ? $"\"{store.GetString(key)}\""
        : store.GetInt(key, 1) == store.GetInt(key, 2) ? store.GetInt(key).ToString(CultureInfo.InvariantCulture)
        : store.GetFloat(key, float.NaN).ToString(CultureInfo.InvariantCulture);
}
