/*
 * Holds one input, a key or a pad button, as a value that can be compared, stored and shown. Both
 * Of factories go through the private constructor, so what they build has exactly one of Key and
 * Pad set. ToString and TryParse are a pair sharing the same prefixes: what one writes, the other
 * must read. Describe words the input for the player, and TryParse does not read that form.
 */
using Game.Platform.Input;

namespace Game.Controls;

/// <summary>One key or one pad button that an action is bound to; stored as "Key:Space" or "Pad:A".</summary>
public readonly record struct InputBinding
{
    private const string KeyPrefix = "Key:";
    private const string PadPrefix = "Pad:";

    private InputBinding(Key? key, PadButton? pad)
    {
        Key = key;
        Pad = pad;
    }

    public Key? Key { get; }
    public PadButton? Pad { get; }

    public static InputBinding Of(Key key) => new(key, null);
    public static InputBinding Of(PadButton pad) => new(null, pad);

    public bool IsPad => Pad is not null;

    /// <summary>The stored form.</summary>
    public override string ToString() => Key is { } key ? KeyPrefix + key : PadPrefix + Pad;

    /// <summary>Reads the stored form; names must be the enum's own (no numbers, no other case).</summary>
    public static bool TryParse(string text, out InputBinding binding)
    {
        // On failure the caller gets a value with neither key nor pad button, so use it only after
        // true.
        binding = default;
        if (text.StartsWith(KeyPrefix, StringComparison.Ordinal) && TryName<Key>(text[KeyPrefix.Length..], out var key))
        {
            binding = Of(key);
            return true;
        }
        if (text.StartsWith(PadPrefix, StringComparison.Ordinal) && TryName<PadButton>(text[PadPrefix.Length..], out var pad))
        {
            binding = Of(pad);
            return true;
        }
        return false;
    }

    /// <summary>As the player reads it: "Space", "F11", "7", "Pad A", "Pad right trigger" (without "Pad " in the pad's own column).</summary>
    public string Describe(bool namePad = true) =>
        Key is { } key ? DescribeKey(key) : namePad ? "Pad " + DescribePad(Pad!.Value) : Capitalised(DescribePad(Pad!.Value));

    /// <summary>
    /// Undoes DescribePad's lower case where no "Pad " goes before: "right trigger" becomes "Right
    /// trigger".
    /// </summary>
    private static string Capitalised(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];

    /// <summary>
    /// Plain Key would mean the property here, hence the qualified names. Digits are counted from
    /// Digit0, so Digit7 reads "7"; the ten must stay consecutive in the enum.
    /// </summary>
    private static string DescribeKey(Key key) => key switch
    {
        >= Platform.Input.Key.Digit0 and <= Platform.Input.Key.Digit9 => ((int)(key - Platform.Input.Key.Digit0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Platform.Input.Key.Left => "Left arrow",
        Platform.Input.Key.Right => "Right arrow",
        Platform.Input.Key.Up => "Up arrow",
        Platform.Input.Key.Down => "Down arrow",
        Platform.Input.Key.Escape => "Esc",
        _ => Spaced(key.ToString()),
    };

    private static string DescribePad(PadButton pad) => pad switch
    {
        PadButton.DPadUp => "d-pad up",
        PadButton.DPadDown => "d-pad down",
        PadButton.DPadLeft => "d-pad left",
        PadButton.DPadRight => "d-pad right",
        PadButton.A or PadButton.B or PadButton.X or PadButton.Y => pad.ToString(),
        _ => Spaced(pad.ToString()).ToLowerInvariant(),
    };

    // "LeftShift" -> "Left Shift"
    private static string Spaced(string name)
    {
        var text = new System.Text.StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            // Only a capital after a non-capital gets a space: "DPadUp" would become "DPad Up", so
            // DescribePad names the d-pad itself.
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) text.Append(' ');
            text.Append(name[i]);
        }
        return text.ToString();
    }

    private static bool TryName<T>(string name, out T value) where T : struct, Enum
    {
        value = default;
        // Enum.TryParse also accepts numbers such as "12" or "-1", which the letter test stops,
        // and comma lists, which IsDefined refuses unless the combined value is itself defined.
        return name.Length > 0 && char.IsLetter(name[0]) && Enum.TryParse(name, ignoreCase: false, out value) && Enum.IsDefined(value);
    }
}
