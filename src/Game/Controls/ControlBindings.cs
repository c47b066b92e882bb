using Game.Platform;
using Game.Platform.Input;
using Game.Platform.Storage;

namespace Game.Controls;

/// <summary>Why a binding was not taken.</summary>
public enum BindRefusal { None, TakenByOther, WrongKind }

/// <summary>What came of taking a binding: refused ones name the action that holds it.</summary>
public readonly record struct BindOutcome(BindRefusal Refusal, GameAction? HeldBy = null)
{
    public bool Taken => Refusal == BindRefusal.None;
}

/// <summary>
/// The keys and pad buttons of every action, kept with the player's settings as one entry per
/// action ("Binding.Fire" = "Key:Space Pad:RightTrigger Pad:A"). Read once: an entry for no action,
/// or one naming a key or button that does not exist, falls back to the default for that entry (and
/// is removed), the rest is kept, and one log line names them all. Two actions heard at the same
/// moment never share a key or button.
/// </summary>
public sealed class ControlBindings
{
    public const string KeyPrefix = "Binding.";

    private static readonly IReadOnlyDictionary<GameAction, InputBinding[]> Defaults = new Dictionary<GameAction, InputBinding[]>
    {
        [GameAction.Fire] = [InputBinding.Of(Key.Space), InputBinding.Of(PadButton.RightTrigger), InputBinding.Of(PadButton.A)],
        [GameAction.Back] = [InputBinding.Of(Key.Escape), InputBinding.Of(PadButton.B), InputBinding.Of(PadButton.Start)],
        [GameAction.Pause] = [InputBinding.Of(Key.P)],
        [GameAction.Mute] = [InputBinding.Of(Key.M)],
        [GameAction.Fullscreen] = [InputBinding.Of(Key.F11)],
        [GameAction.Choose] = [InputBinding.Of(PadButton.A)],
        [GameAction.LookLeft] = [InputBinding.Of(Key.Left)],
        [GameAction.LookRight] = [InputBinding.Of(Key.Right)],
        [GameAction.LookUp] = [InputBinding.Of(Key.Up)],
        [GameAction.LookDown] = [InputBinding.Of(Key.Down)],
    };

    private readonly SettingsStore? store;
    private readonly Dictionary<GameAction, List<InputBinding>> bound = new();

    /// <summary>Bindings kept in <paramref name="store"/>; null keeps them for this run only.</summary>
    public ControlBindings(SettingsStore? store, DiagnosticLog log)
    {
        this.store = store;
        foreach (var action in Enum.GetValues<GameAction>()) bound[action] = [.. Defaults[action]];
        if (store is not null) Load(store, log);
    }

    public IReadOnlyList<InputBinding> Of(GameAction action) => bound[action];

    /// <summary>Goes up whenever a binding changes, so texts that name a key know to follow.</summary>
    public int Version { get; private set; }

    /// <summary>The first key bound to <paramref name="action"/> as the player reads it ("M", "Esc"), or null when it has none.</summary>
    public string? KeyName(GameAction action) =>
        bound[action].FirstOrDefault(binding => !binding.IsPad) is { Key: not null } key ? key.Describe() : null;

    public static IReadOnlyList<InputBinding> DefaultsOf(GameAction action) => Defaults[action];

    /// <summary>The action that <paramref name="binding"/> belongs to among those heard with <paramref name="action"/>, if any but itself.</summary>
    public GameAction? HolderBesides(GameAction action, InputBinding binding)
    {
        var info = ActionInfo.Of(action);
        foreach (var other in ActionInfo.All)
            if (other.Action != action && info.MeetsWith(other) && bound[other.Action].Contains(binding)) return other.Action;
        return null;
    }

    /// <summary>
    /// Makes <paramref name="binding"/> the action's one key (or one pad button), in place of the
    /// ones of that kind it had; refused when another action heard at the same moment holds it.
    /// </summary>
    public BindOutcome Take(GameAction action, InputBinding binding)
    {
        if (!ActionInfo.Of(action).Takes(binding)) return new BindOutcome(BindRefusal.WrongKind);
        if (HolderBesides(action, binding) is { } holder) return new BindOutcome(BindRefusal.TakenByOther, holder);
        var kept = bound[action].Where(existing => existing.IsPad != binding.IsPad).Append(binding);
        // Keys first, then pad buttons, each in the order they were given.
        var list = bound[action] = [.. kept.Where(b => !b.IsPad), .. kept.Where(b => b.IsPad)];
        store?.SetString(KeyPrefix + action, Format(list));
        Version++;
        return new BindOutcome(BindRefusal.None);
    }

    /// <summary>Every action back to its default keys and buttons; the stored entries go.</summary>
    public void ResetToDefaults()
    {
        foreach (var action in Enum.GetValues<GameAction>())
        {
            bound[action] = [.. Defaults[action]];
            store?.DeleteKey(KeyPrefix + action);
        }
        Version++;
    }

    public static string Format(IEnumerable<InputBinding> bindings) => string.Join(' ', bindings);

    private void Load(SettingsStore settings, DiagnosticLog log)
    {
        var fallen = new List<string>();
        foreach (var key in settings.Keys.Where(key => key.StartsWith(KeyPrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var name = key[KeyPrefix.Length..];
            var shown = settings.GetString(key, "(not a text)");
            if (!Enum.TryParse<GameAction>(name, ignoreCase: false, out var action) || !Enum.IsDefined(action) || !char.IsLetter(name[0]))
            {
                fallen.Add($"{key} (no such action)");
                settings.DeleteKey(key);
                continue;
            }
            if (Parse(action, settings.GetString(key, "")) is not { } bindings)
            {
                fallen.Add($"{key} (\"{shown}\")");
                settings.DeleteKey(key);
                continue;
            }
            var before = bound[action];
            bound[action] = bindings;
            if (bindings.Any(binding => HolderBesides(action, binding) is not null))
            {
                bound[action] = before;
                fallen.Add($"{key} (\"{shown}\" is another action's)");
                settings.DeleteKey(key);
            }
        }
        if (fallen.Count > 0)
            log.Write($"Control bindings not understood, back to their defaults: {string.Join(", ", fallen)}.");
    }

    private static List<InputBinding>? Parse(GameAction action, string text)
    {
        var bindings = new List<InputBinding>();
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!InputBinding.TryParse(part, out var binding)) return null;
            if (!ActionInfo.Of(action).Takes(binding)) return null;
            if (!bindings.Contains(binding)) bindings.Add(binding);
        }
        return bindings.Count == 0 ? null : bindings;
    }
}
