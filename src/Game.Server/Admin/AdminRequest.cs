namespace Game.Server.Admin;

/// <summary>One operator's command: its words ("players", "ban", "12"), the --reason, and who gave it.</summary>
public sealed record AdminRequest(IReadOnlyList<string> Words, string? Reason, string Operator)
{
    /// <summary>The command as the audit log keeps it.</summary>
    public string Text => string.Join(' ', Words.Select(Quote)) + (Reason is null ? "" : " --reason " + Quote(Reason));

    private static string Quote(string word) => word.Length > 0 && !word.Any(char.IsWhiteSpace) ? word : $"\"{word}\"";
}

/// <summary>What a command did, line by line; <see cref="Done"/> is false when it was refused and nothing changed.</summary>
public sealed record AdminAnswer(bool Done, IReadOnlyList<string> Lines)
{
    public static AdminAnswer Ok(params string[] lines) => new(true, lines);

    public static AdminAnswer Refused(string line) => new(false, [line]);
}

/// <summary>A command refused before it changed anything; its message is the one line the operator reads.</summary>
internal sealed class AdminRefusal(string message) : Exception(message);
