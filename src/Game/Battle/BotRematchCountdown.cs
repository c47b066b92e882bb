using System.Globalization;
using Game.Core;
using Game.Platform.Rendering;
using Game.Platform.Scenes;

namespace Game.Battle;

/// <summary>
/// On the game-over panel of a match against a house bot: how long the bot still waits for a rematch
/// before it leaves, counted down while the match's phase says a rematch can still start. Against a
/// person nothing shows.
/// </summary>
public sealed class BotRematchCountdown : Component
{
    /// <summary>How long a house bot stays at a game over for a rematch to start (the bots' host keeps to it).</summary>
    public const float BotPatienceSeconds = 30f;
    /// <summary>The mark in every house bot's name.</summary>
    public const string BotMarker = " (bot)";
    public const string CountdownFormat = "{0} leaves in {1} s unless a rematch starts";

    public GameData gameData = null!;
    public TextLabel line = null!;

    private string? bot;
    private double shownAt;

    protected override void OnEnable()
    {
        var battle = gameData.Match.Record;
        var opponent = gameData.user.role == User.Role.DEFENDER ? battle?.shooter?.username : battle?.defender?.username;
        bot = opponent is not null && opponent.EndsWith(BotMarker, StringComparison.Ordinal) ? opponent : null;
        shownAt = Engine.Time.realtimeSinceStartup;
        line.text = "";
    }

    protected override void Update()
    {
        if (bot is null || !gameData.Match.Phase.Value.RematchPossible)
        {
            line.text = "";
            return;
        }
        var left = (int)Math.Ceiling(BotPatienceSeconds - (Engine.Time.realtimeSinceStartup - shownAt));
        line.text = left > 0 ? string.Format(CultureInfo.CurrentCulture, CountdownFormat, bot, left) : "";
    }
}
