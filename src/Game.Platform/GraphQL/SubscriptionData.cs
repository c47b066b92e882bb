namespace Game.Platform.GraphQL;

/// <summary>One "data" message of a subscription: its raw text and the subscription it came on.</summary>
public sealed record SubscriptionData(SubscriptionHandle Handle, string Message);
