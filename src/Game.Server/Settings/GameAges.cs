namespace Game.Server.Settings;

/// <summary>The ages that decide who counts as online or gone and which battles are open or old.</summary>
[SettingsSection("Ages")]
public sealed class GameAges
{
    /// <summary>A user whose last stamp is younger than this is online (the game stamps every 5 s).</summary>
    public TimeSpan OnlineWindow { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>A player whose battle stamp is older than this may be declared gone by the opponent.</summary>
    public TimeSpan GoneAfter { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>A public battle without a defender is offered to searching players for this long.</summary>
    public TimeSpan OpenBattle { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// A private room without a defender is found by its code for this long: the host's device waits 120 s for the
    /// friend, and the margin covers a friend who types the code in its last seconds.
    /// </summary>
    public TimeSpan OpenRoom { get; set; } = TimeSpan.FromSeconds(150);

    /// <summary>A private room may be joined by a player who looked it up by its code at most this long ago.</summary>
    public TimeSpan RoomLookup { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>A decided battle is kept this long after its last write.</summary>
    public TimeSpan DecidedBattle { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Any battle whose pair has not written or stamped for this long is removed.</summary>
    public TimeSpan IdleBattle { get; set; } = TimeSpan.FromMinutes(10);
}
