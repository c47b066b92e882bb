using System.Globalization;

namespace Game.Server.Storage;

/// <summary>What a committed write changed: one battle, or the users (stamps, results, registrations).</summary>
internal readonly record struct GameChange(int BattleId)
{
    public static GameChange Users => new(0);

    public static GameChange Battle(int id) => new(id);

    public bool IsUsers => BattleId == 0;

    /// <summary>The text form that travels between server instances.</summary>
    public override string ToString() => IsUsers ? "u" : "b" + BattleId.ToString(CultureInfo.InvariantCulture);

    public static bool TryParse(string text, out GameChange change)
    {
        change = default;
        if (text == "u")
        {
            change = Users;
            return true;
        }
        if (text.Length > 1 && text[0] == 'b' && int.TryParse(text.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0)
        {
            change = Battle(id);
            return true;
        }
        return false;
    }
}
