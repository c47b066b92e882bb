using System.Net;
using Game.Server.Settings;

namespace Game.Server.Limits;

/// <summary>
/// Counts failed token requests per address and player over a sliding minute. A player past its limit from
/// one address is turned away there until its oldest failures age out, which makes guessing its password
/// slow, while other players behind the same address (a stale client among them) are not; an address past
/// its own, higher limit is turned away for every player, which keeps a sweep over many players slow too.
/// </summary>
internal sealed class FailedTokenThrottle(TokenOptions options, GameClock clock)
{
    private readonly PerMinuteCounter<(IPAddress, int)> perPlayer = new(options.FailedAttemptsPerMinute, clock);
    private readonly PerMinuteCounter<IPAddress> perAddress = new(options.FailedAttemptsPerAddressPerMinute, clock);

    public bool IsBlocked(IPAddress address, int userId) => perPlayer.IsFull((address, userId)) || perAddress.IsFull(address);

    public void RecordFailure(IPAddress address, int userId)
    {
        perPlayer.Record((address, userId));
        perAddress.Record(address);
    }
}
