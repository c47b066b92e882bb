using Game.Contracts;

namespace Game.Bots.Play;

/// <summary>The names a host gives its bots, each with the mark the server requires of a bot's name.</summary>
public static class BotNames
{
    public const string Marker = " (bot)";
    public const int Attempts = 9;

    private static readonly string[] First = ["Ada", "Bram", "Cleo", "Dex", "Edda", "Finn", "Gus", "Hana", "Ivo", "Juno", "Kai", "Lena"];

    /// <summary>The name of the host's bot number <paramref name="index"/> (from 0), without the mark.</summary>
    public static string ForIndex(int index) =>
        index < First.Length ? First[index] : $"{First[index % First.Length]} {index / First.Length + 1}";

    /// <summary>The name to try at <paramref name="attempt"/> (from 1): the name itself, then with a number.</summary>
    public static string Candidate(string name, int attempt) =>
        (attempt == 1 ? name : $"{name}-{attempt}") + Marker;
}
