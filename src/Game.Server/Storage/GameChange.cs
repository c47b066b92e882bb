using System.Globalization;

namespace Game.Server.Storage;

/// <summary>
/// What a committed write changed: one battle, the users (stamps, results, registrations), or the tokens of one
/// player, revoked (held as the player's id negated).
/// </summary>
internal readonly record struct GameChange(int BattleId)
{
    public static GameChange Users => new(0);

    public static GameChange Battle(int id) => new(id);

    public static GameChange TokensRevoked(int userId) => new(-userId);

    public bool IsUsers => BattleId == 0;

    public bool IsBattle => BattleId > 0;

    public bool IsTokensRevoked => BattleId < 0;

    public int RevokedUserId => -BattleId;

    /// <summary>The text form that travels between server instances.</summary>
    public override string ToString() =>
        IsUsers ? "u" : IsTokensRevoked ? "r" + RevokedUserId.ToString(CultureInfo.InvariantCulture) : "b" + BattleId.ToString(CultureInfo.InvariantCulture);

    public static bool TryParse(string text, out GameChange change)
    {
        change = default;
        if (text == "u")
        {
            change = Users;
            return true;
        }
        if (text.Length > 1 && text[0] is 'b' or 'r' && int.TryParse(text.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0)
        {
            change = text[0] == 'b' ? Battle(id) : TokensRevoked(id);
            return true;
        }
        return false;
    }
}
