using System.Net;
using Game.Server.Settings;
using Game.Server.Tests.Support;
using Game.Server.Tokens;

namespace Game.Server.Tests.Tokens;

public sealed class FailedTokenThrottleTests
{
    private static readonly IPAddress Guesser = IPAddress.Parse("127.0.0.2");

    [Fact]
    public void An_address_is_turned_away_after_its_failures_of_one_minute_and_let_in_when_they_age_out()
    {
        var clock = new ManualClock();
        var throttle = new FailedTokenThrottle(new TokenOptions { FailedAttemptsPerMinute = 3 }, clock);

        for (var attempt = 0; attempt < 3; attempt++)
        {
            Assert.False(throttle.IsBlocked(Guesser), $"attempt {attempt + 1} is still let in");
            throttle.RecordFailure(Guesser);
        }
        Assert.True(throttle.IsBlocked(Guesser), "the fourth attempt within a minute is turned away");
        Assert.False(throttle.IsBlocked(IPAddress.Loopback), "another address is not affected");

        clock.Advance(TimeSpan.FromSeconds(61));
        Assert.False(throttle.IsBlocked(Guesser), "a minute later the address may try again");
    }
}
