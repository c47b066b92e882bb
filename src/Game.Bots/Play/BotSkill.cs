namespace Game.Bots.Play;

/// <summary>
/// How well a bot plays: the share of its shots that should hit the target it aims at, and how long
/// it takes, like a person, to react to its turn and to line up each further shot.
/// </summary>
public sealed record BotSkill(string Name, double HitChance, (float Min, float Max) FirstShot, (float Min, float Max) NextShot)
{
    public static readonly BotSkill Easy = new("easy", 0.30, (1.8f, 3.0f), (1.6f, 3.0f));
    public static readonly BotSkill Normal = new("normal", 0.55, (1.4f, 2.4f), (1.1f, 2.2f));
    public static readonly BotSkill Hard = new("hard", 0.80, (1.0f, 1.8f), (0.7f, 1.5f));

    public static IReadOnlyList<BotSkill> All { get; } = [Easy, Normal, Hard];

    public static BotSkill Parse(string name) =>
        All.FirstOrDefault(skill => string.Equals(skill.Name, name, StringComparison.OrdinalIgnoreCase))
        ?? throw new ArgumentException($"Unknown skill \"{name}\": choose easy, normal or hard.");

    /// <summary>Ratings below this meet an easy bot, above <see cref="HardFrom"/> a hard one, in between a normal one.</summary>
    public const double NormalFrom = 1350;
    public const double HardFrom = 1700;

    /// <summary>The skill a bot plays a player of this rating with: one the player can beat about as often as not.</summary>
    public static BotSkill ForRating(double rating) => rating < NormalFrom ? Easy : rating > HardFrom ? Hard : Normal;

    public float DrawFirstShot(Random random) => Draw(random, FirstShot);

    public float DrawNextShot(Random random) => Draw(random, NextShot);

    private static float Draw(Random random, (float Min, float Max) range) =>
        range.Min + (float)random.NextDouble() * (range.Max - range.Min);
}
