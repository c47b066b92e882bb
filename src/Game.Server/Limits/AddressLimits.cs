/*
 * Refuses a client address past a per-minute allowance by throwing a GameRuleException when that
 * action's counter is full. Each action has its own counter, so exhausting one leaves the others
 * open.
 */
using System.Net;
using Game.Server.Settings;
using Microsoft.Extensions.Options;

namespace Game.Server.Limits;

/// <summary>What one client address may do per minute: register players, take guest tokens, ask for tokens at all.</summary>
internal sealed class AddressLimits(IOptions<LimitOptions> limits, GameClock clock)
{
    /// <summary>
    /// PasswordHashing refuses with this code too.
    /// </summary>
    public const string Code = "TOO_MANY_REQUESTS";

    /// <summary>
    /// Limits are read once, at construction; 0 or less turns a counter off.
    /// </summary>
    private readonly PerMinuteCounter<IPAddress> registrations = new(limits.Value.RegistrationsPerAddressPerMinute, clock);
    private readonly PerMinuteCounter<IPAddress> guestTokens = new(limits.Value.GuestTokensPerAddressPerMinute, clock);
    private readonly PerMinuteCounter<IPAddress> tokenRequests = new(limits.Value.TokenRequestsPerAddressPerMinute, clock);

    public void TakeTokenRequest(IPAddress address)
    {
        // A refused try is not counted, so retrying does not prolong the wait.
        if (!tokenRequests.TryTake(address))
            throw new GameRuleException(Code, "Too many token requests from this address; try again in a minute.");
    }

    public void TakeRegistration(IPAddress address)
    {
        if (!registrations.TryTake(address))
            throw new GameRuleException(Code, "Too many registrations from this address; try again in a minute.");
    }

    public void TakeGuestToken(IPAddress address)
    {
        // With a limit of 3, a fourth call within sixty seconds throws.
        if (!guestTokens.TryTake(address))
            throw new GameRuleException(Code, "Too many guest tokens for this address; try again in a minute.");
    }
}
