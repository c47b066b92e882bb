/*
 * Carries out operator commands given as lists of words and answers each with lines of text.
 * RunAsync is the way in: it has DispatchAsync pick a handler by the leading words and their
 * count, turns an AdminRefusal into a refused answer, then writes the audit entry. Handlers that
 * change data do their work inside one store write and look the player up there first, so their
 * refusals come before their first change. The handlers share the store, the clock and the battle
 * service, and small helpers parse numbers and format times.
 */
using Game.Contracts;
using System.Globalization;
using Game.Server.Accounts;
using Game.Server.Api.Sockets;
using Game.Server.Battles;
using Game.Server.Settings;
using Game.Server.Storage;

namespace Game.Server.Admin;

/// <summary>
/// The operator's commands on players and seasons, run against the database by the server that takes them (from its
/// endpoint) or by the command itself when no server runs. Each writes what it did, or why it refused, to the
/// audit log; a refused command changes nothing else.
/// </summary>
internal sealed class AdminCommands(IGameStore store, BattleService battles, GameClock clock, OpenSockets sockets, Microsoft.Extensions.Hosting.IHostApplicationLifetime lifetime)
{
    /// <summary>The name past battles show for a player who asked to be forgotten; longer than a player may choose.</summary>
    public const string StandInName = "A forgotten player";

    /// <summary>
    /// Help text only, which nothing here parses: a change to DispatchAsync or to a default, such
    /// as the 20 audit entries, has to be repeated here by hand. The backup and restore commands
    /// have no case in DispatchAsync.
    /// </summary>
    public const string Usage = """
        Game.Server admin COMMAND [--data DIR | --settings FILE | other server switches] [--server URL]
          players find NAME             players whose name holds NAME
          players rename ID NEWNAME     give a player another name (the name rule applies)
          players ban ID [--reason R]   refuse the player's tokens at once; its open battles end as forfeits
          players unban ID
          players forget ID             remove the player; past battles keep an anonymous opponent
          season new                    archive the leaderboard; wins, losses and ratings start afresh
          stats                         players, matches today, open sockets
          audit [N]                     the last N (20) commands
          backup FILE                   a consistent copy of the SQLite database, while the server runs
          restore FILE                  put a backup back (the server stopped)
        """;

    /// <summary>The commands a running server takes at its endpoint (backup and restore run beside it).</summary>
    public static bool RunsOnServer(IReadOnlyList<string> words) => words.Count > 0 && words[0] is "players" or "season" or "stats" or "audit";

    /// <summary>
    /// Only AdminRefusal becomes an answer; any other exception, cancellation included, goes on to
    /// the caller before the audit step is reached.
    /// </summary>
    public async Task<AdminAnswer> RunAsync(AdminRequest request, CancellationToken cancellation)
    {
        AdminAnswer answer;
        try
        {
            // The await belongs inside the try, because refusals come both from parsing the words,
            // before a task exists, and from within the handler's running task.
            answer = await DispatchAsync(request, cancellation);
        }
        catch (AdminRefusal refusal)
        {
            answer = AdminAnswer.Refused(refusal.Message);
        }
        // The audit log keeps just the first line of an answer. A ban of an unknown id 7 is stored
        // as "refused: No player has id 7.", and a stats command as its players line.
        var outcome = (answer.Done ? "" : "refused: ") + (answer.Lines.Count > 0 ? answer.Lines[0] : "");
        // A store write of its own, after the command's, so that refused and read-only commands
        // are logged too.
        await store.WriteAsync(async writer =>
        {
            await writer.AuditAsync(clock.NowMs(), request.Operator, request.Text, outcome);
            return true;
        }, cancellation);
        return answer;
    }

    private Task<AdminAnswer> DispatchAsync(AdminRequest request, CancellationToken cancellation)
    {
        var words = request.Words;
        // Missing words count as empty strings, so a lone "stats" becomes ("stats", "") and still
        // matches. The word counts in the guards make surplus or missing arguments fall through to
        // the refusal: "players ban" without an id ends there.
        return (words.Count > 0 ? words[0] : "", words.Count > 1 ? words[1] : "") switch
        {
            ("players", "find") when words.Count == 3 => FindAsync(words[2], cancellation),
            ("players", "rename") when words.Count == 4 => RenameAsync(Id(words[2]), words[3], cancellation),
            ("players", "ban") when words.Count == 3 => BanAsync(Id(words[2]), request.Reason, cancellation),
            ("players", "unban") when words.Count == 3 => UnbanAsync(Id(words[2]), cancellation),
            ("players", "forget") when words.Count == 3 => ForgetAsync(Id(words[2]), cancellation),
            ("season", "new") when words.Count == 2 => NewSeasonAsync(cancellation),
            ("stats", _) when words.Count == 1 => StatsAsync(cancellation),
            ("audit", _) when words.Count <= 2 => AuditAsync(words.Count == 2 ? Count(words[1]) : 20, cancellation),
            _ => throw new AdminRefusal($"Unknown command '{request.Text}'; 'Game.Server admin help' lists the commands."),
        };
    }

    private async Task<AdminAnswer> FindAsync(string name, CancellationToken cancellation)
    {
        const int Most = 50;
        var found = (await store.FindUsersByNameAsync(name, Most + 2, cancellation))
            .Where(user => user.Id != Caller.GuestId && user.Username != StandInName).ToList();
        if (found.Count == 0) return AdminAnswer.Ok($"No player's name holds '{name}'.");
        var lines = found.Take(Most).Select(Describe).ToList();
        if (found.Count > Most) lines.Add($"... and more: give more of the name.");
        return new AdminAnswer(true, lines);
    }

    private async Task<AdminAnswer> RenameAsync(int id, string name, CancellationToken cancellation)
    {
        if (NameRule.Problem(name) is { } problem) throw new AdminRefusal($"The name '{name}' is refused: {problem}.");
        return await store.WriteAsync(async writer =>
        {
            var player = await PlayerAsync(writer, id);
            // This comparison is exact, so a new name differing only in letter case gets past it.
            if (player.Username == name) throw new AdminRefusal($"Player {id} is called '{name}' already.");
            // When the name rule holds the old and new names to be the same, the taken check is
            // skipped, since the player's own row could be what takes the name.
            if (!NameRule.SameName(player.Username, name) && await writer.IsNameTakenAsync(name)) throw new AdminRefusal($"The name '{name}' is taken.");
            await writer.RenameUserAsync(id, name);
            return AdminAnswer.Ok($"Renamed player {id} from '{player.Username}' to '{name}'; its game takes the new name with its next token.");
        }, cancellation);
    }

    private Task<AdminAnswer> BanAsync(int id, string? reason, CancellationToken cancellation) =>
        store.WriteAsync(async writer =>
        {
            var player = await PlayerAsync(writer, id);
            // Refusing a second ban keeps the time and reason of the first.
            if (player.BannedAt is { } since) throw new AdminRefusal($"Player {id} '{player.Username}' is banned already (since {Stamp(since)}).");
            await writer.SetBanAsync(id, clock.NowMs(), string.IsNullOrWhiteSpace(reason) ? null : reason.Trim());
            await writer.RevokeTokensAsync(id);
            var ended = await battles.ForfeitOpenBattlesAsync(writer, id);
            return AdminAnswer.Ok($"Banned player {id} '{player.Username}'" + (string.IsNullOrWhiteSpace(reason) ? "" : $" ({reason.Trim()})")
                + $": its tokens are refused from now on, its sockets closed, {Battles(ended)} ended as its forfeit.");
        }, cancellation);

    private Task<AdminAnswer> UnbanAsync(int id, CancellationToken cancellation) =>
        store.WriteAsync(async writer =>
        {
            var player = await PlayerAsync(writer, id);
            if (player.BannedAt is null) throw new AdminRefusal($"Player {id} '{player.Username}' is not banned.");
            // Clears the time and the reason together; a null BannedAt is what marks a player as
            // not banned.
            await writer.SetBanAsync(id, null, null);
            return AdminAnswer.Ok($"Unbanned player {id} '{player.Username}': its game gets tokens again.");
        }, cancellation);

    private Task<AdminAnswer> ForgetAsync(int id, CancellationToken cancellation) =>
        store.WriteAsync(async writer =>
        {
            var player = await PlayerAsync(writer, id);
            // Open battles are forfeited while the player's row still exists, as the later steps
            // remove it.
            var ended = await battles.ForfeitOpenBattlesAsync(writer, id);
            await writer.RevokeTokensAsync(id);
            var standIn = await writer.StandInAsync(StandInName, clock.NowMs());
            var named = await writer.ForgetUserAsync(id, standIn, StandInName);
            return AdminAnswer.Ok($"Forgot player {id} '{player.Username}': its row and name are gone, {Battles(ended)} ended as its forfeit, "
                + $"{Battles(named)} on record, the duel archive and past seasons name '{StandInName}' instead; the other players' wins, losses and ratings stay.");
        }, cancellation);

    private Task<AdminAnswer> NewSeasonAsync(CancellationToken cancellation) =>
        store.WriteAsync(async writer =>
        {
            var (season, archived) = await writer.StartSeasonAsync(clock.NowMs(), Ratings.PlayerRating.Newcomer);
            return AdminAnswer.Ok($"Season {season} is over: the leaderboard of {archived} players is archived, and every player's wins, losses and rating start afresh.");
        }, cancellation);

    /// <summary>
    /// ApplicationStarted is a token that gets cancelled once the host has started, so
    /// IsCancellationRequested being true means here that a server is running.
    /// </summary>
    private async Task<AdminAnswer> StatsAsync(CancellationToken cancellation)
    {
        var counts = await store.CountAsync(cancellation);
        // Sockets are this server's to count; the command alone (no server running) has none.
        var open = lifetime.ApplicationStarted.IsCancellationRequested ? sockets.Count.ToString(CultureInfo.InvariantCulture) : "none (no server runs)";
        return AdminAnswer.Ok(
            $"players: {counts.Players} ({counts.Banned} banned)",
            $"matches today: {counts.MatchesToday} (decided, UTC day)",
            $"battles on record: {counts.Battles}",
            $"open sockets: {open}" + (lifetime.ApplicationStarted.IsCancellationRequested ? " (on the instance that answered)" : ""));
    }

    private async Task<AdminAnswer> AuditAsync(int count, CancellationToken cancellation)
    {
        var entries = await store.ListAuditAsync(count, cancellation);
        if (entries.Count == 0) return AdminAnswer.Ok("The audit log is empty.");
        // Turns round the order the store lists. The audit command being answered is not among the
        // entries, since RunAsync logs it afterwards.
        return new AdminAnswer(true, entries.Reverse().Select(entry => $"{Stamp(entry.At)}  {entry.Operator}  {entry.Command}  -> {entry.Outcome}").ToList());
    }

    private static async Task<UserRow> PlayerAsync(IGameWriter writer, int id)
    {
        var user = await writer.FindUserAsync(id);
        if (user is null) throw new AdminRefusal($"No player has id {id}.");
        if (id == Caller.GuestId) throw new AdminRefusal($"Id {id} is the guest identity every game starts with, not a player.");
        if (user.Username == StandInName) throw new AdminRefusal($"Id {id} stands in for forgotten players, not a player.");
        return user;
    }

    /// <summary>
    /// NumberStyles.None admits digits alone: "12" gives 12, while "+12", "-12", " 12", "0" and
    /// numbers too large for an int are refused.
    /// </summary>
    private static int Id(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0 ? id : throw new AdminRefusal($"'{text}' is not a player id (a whole number above 0; 'players find NAME' finds it).");

    /// <summary>
    /// Digits only, as for ids, with both bounds included: 1 and 1000 pass, 0 and 1001 are refused.
    /// </summary>
    private static int Count(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count is > 0 and <= 1000 ? count : throw new AdminRefusal($"'{text}' is not a count from 1 to 1000.");

    /// <summary>
    /// The id is right-aligned to six characters so that listed rows line up, and the rating is
    /// rounded to a whole number. The ban reason shows only alongside a ban time.
    /// </summary>
    private static string Describe(UserRow user) =>
        $"{user.Id,6}  {user.Username}  {user.Wins} won, {user.Losses} lost, rating {user.Rating:0}"
        + (user.IsBot ? "  (house bot)" : "")
        + (user.BannedAt is { } since ? $"  banned since {Stamp(since)}" + (user.BanReason is { } reason ? $": {reason}" : "") : "");

    private static string Battles(int count) => count == 1 ? "1 battle" : $"{count} battles";

    /// <summary>
    /// Seconds are cut off, not rounded: 119000 ms gives "1970-01-01 00:01 UTC".
    /// </summary>
    private static string Stamp(long unixMs) => DateTimeOffset.FromUnixTimeMilliseconds(unixMs).ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);
}
