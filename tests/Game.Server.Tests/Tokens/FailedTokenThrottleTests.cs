/*
 * Checks that failed token attempts block further ones by player and address together, and by
 * address alone. Each test builds its own throttle with small limits, so no counts carry over, and
 * feeds it through RecordFailure before asking IsBlocked.
 */
using System.Net;
using Game.Server.Settings;
using Game.Server.Tests.Support;
using Game.Server.Limits;

namespace Game.Server.Tests.Tokens;

public sealed class FailedTokenThrottleTests
{
    private static readonly IPAddress Guesser = IPAddress.Parse("127.0.0.2");

    private const int Player = 7;
    private const int OtherPlayer = 8;

    [Fact]
    public void A_player_is_turned_away_at_one_address_after_its_failures_of_one_minute_and_let_in_when_they_age_out()
    {
        var clock = new ManualClock();
        var throttle = new FailedTokenThrottle(new TokenOptions { FailedAttemptsPerMinute = 3 }, new GameClock(clock));

        // IsBlocked is asked before each failure is recorded, so it sees 0, 1 and 2 failures and
        // must let all pass; the third recorded failure reaches the limit.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            Assert.False(throttle.IsBlocked(Guesser, Player), $"attempt {attempt + 1} is still let in");
            throttle.RecordFailure(Guesser, Player);
        }
        Assert.True(throttle.IsBlocked(Guesser, Player), "the fourth attempt within a minute is turned away");
        Assert.False(throttle.IsBlocked(Guesser, OtherPlayer), "another player behind the same address is not locked out");
        Assert.False(throttle.IsBlocked(IPAddress.Loopback, Player), "the player from another address is not affected");

        // One second more than the minute, so all three failures have aged out.
        clock.Advance(TimeSpan.FromSeconds(61));
        Assert.False(throttle.IsBlocked(Guesser, Player), "a minute later the player may try again");
    }

    [Fact]
    public void An_address_sweeping_over_many_players_is_turned_away_for_all_of_them()
    {
        var throttle = new FailedTokenThrottle(new TokenOptions { FailedAttemptsPerMinute = 3, FailedAttemptsPerAddressPerMinute = 5 },
            new GameClock(new ManualClock()));

        // Players 0 to 4 fail once each, below the limit of 3 per player, so only the address
        // total of 5 can block player 99, who has no failures.
        for (var player = 0; player < 5; player++) throttle.RecordFailure(Guesser, player);

        Assert.True(throttle.IsBlocked(Guesser, 99));
        Assert.False(throttle.IsBlocked(IPAddress.Loopback, 99));
    }
}
