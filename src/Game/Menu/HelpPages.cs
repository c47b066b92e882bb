/*
 * Builds the help screen's five texts, with the player's keys worded into the one that tells the
 * controls. Written asks the bindings for the key names, turns them into two phrases and hands
 * these to Pages, which sets them into fixed text. Default is built once, when the class is first
 * used; Help copies it at construction and calls Written again each time it opens, so changed keys
 * show up there.
 */
namespace Game.Menu;

/// <summary>The help screen's pages as the game ships them: two overview pages, then gameplay.</summary>
public static class HelpPages
{
    /// <summary>The pages with the default keys.</summary>
    public static IReadOnlyList<string> Default { get; } = Written(new Controls.ControlBindings(null, new Platform.DiagnosticLog()));

    /// <summary>The pages naming the keys of <paramref name="bindings"/> (fire, back) where they tell the controls.</summary>
    public static IReadOnlyList<string> Written(Controls.ControlBindings bindings)
    {
        // The phrase brings its own commas because it lands mid-sentence: a key named F gives "and
        // the left button, or F, shoots where you look", while a null name leaves "and the left
        // button shoots".
        var fire = bindings.KeyName(Controls.GameAction.Fire) is { } fireKey ? $"the left button, or {fireKey}," : "the left button";
        // Capitalised because it opens a sentence on the controls page.
        var back = bindings.KeyName(Controls.GameAction.Back) ?? "The back button";
        return Pages(fire, back);
    }

    /// <summary>
    /// Order matters: Help titles a page by its index, the first two as overview, so a page
    /// inserted before the third shifts those titles.
    /// </summary>
    private static IReadOnlyList<string> Pages(string fire, string back) =>
    [
        "A duel of two players in one arena, in front of the same field of moving targets.\n" +
        "One of you shoots, the other defends.\n\n" +
        "Register a name once, then find a random opponent or meet a friend with a room code.",

        "<color=red>Shooter</color> goes first: 7 shots and at most 60 seconds. Every target hit counts.\n\n" +
        "<color=green>Defender</color> then has 10 shots and the shooter's time, counting down, to shoot every target the shooter hit.\n\n" +
        "A target the shooter hit shows a ring; in the defender's turn it shows cross-hairs, and once defended it turns solid with a check.\n\n" +
        "Defend them all and the defender wins; miss one and the shooter wins. " +
        "A shooter who hits nothing loses at once.",

        $"In a match the mouse turns the view (the cursor hides) and {fire} shoots where you look.\n\n" +
        $"{back} opens the match menu and frees the cursor: there, Drag to look, Invert Y and the field of view.\n\n" +
        "In the menus, shoot a target (click it) to choose.",

        "Random match: you join a player who is waiting, or wait as the shooter until someone joins; " +
        "alone for 6 seconds, you get a house bot (its name ends in \"(bot)\"; its matches are not ranked).\n\n" +
        "Private room: both players type the same room code. The first one waits up to two minutes for the other; starting another search ends that wait.\n\n" +
        "After a match either of you can ask for a rematch; the roles are drawn anew.",

        "Shoot practice: 7 shots against the clock. Hit as many targets as you can, as fast as you can.\n\n" +
        "Defend practice: choose how many targets are marked and how much time you get, then shoot every marked one.\n\n" +
        "Online wins and losses go on the leaderboard.",
    ];
}
