namespace Game.Bots.Play;

/// <summary>What one bot is told by its host.</summary>
public sealed class BotSettings
{
    /// <summary>The name the bot registers under, without the bot mark; a taken one gets a number.</summary>
    public required string Name { get; init; }

    public BotSkill Skill { get; init; } = BotSkill.Normal;

    /// <summary>How long a random search waits with nobody else before the bot takes its seat.</summary>
    public float JoinAfterSeconds { get; init; } = 6f;

    /// <summary>The server's operator key, needed once, to register.</summary>
    public string? OperatorKey { get; init; }

    /// <summary>Seeds the bot's own draws (aim, reaction times); null draws from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>Receives one line for each thing worth an operator's notice (a seat taken, a match ended, a refusal).</summary>
    public Action<string>? Report { get; init; }
}
