using System.Globalization;

namespace Game.Server.Battles.Shots;

/// <summary>
/// Reads the <c>shots</c> of a write: a list of { time, origin { x y z }, direction { x y z } }. Anything that
/// is no number a device could send (NaN, an infinity, a value beyond any arena) is refused as bad input.
/// </summary>
internal static class ShotInput
{
    /// <summary>No honest value comes near this: the arena is some hundred units across, a turn a minute long.</summary>
    public const double Largest = 1e6;

    /// <summary>More shots than any role has bullets never form an honest list.</summary>
    public const int MostShots = BattleRules.DefenderShots;

    public static BattleShot[] Parse(object value)
    {
        if (value is not IEnumerable<object?> items) throw GameRuleException.BadInput("shots is a list of shots.");
        var shots = new List<BattleShot>();
        foreach (var item in items)
        {
            if (shots.Count >= MostShots) throw GameRuleException.BadInput($"shots holds more than {MostShots} shots; no turn has as many bullets.");
            if (item is not IDictionary<string, object?> shot) throw GameRuleException.BadInput("Each of shots is { time, origin, direction }.");
            shots.Add(new BattleShot(Number(shot, "time"), Vector(shot, "origin"), Vector(shot, "direction")));
        }
        return shots.ToArray();
    }

    private static double[] Vector(IDictionary<string, object?> shot, string name)
    {
        if (!shot.TryGetValue(name, out var value) || value is not IDictionary<string, object?> vector)
            throw GameRuleException.BadInput($"A shot's {name} is {{ x, y, z }}.");
        return [Number(vector, "x", name), Number(vector, "y", name), Number(vector, "z", name)];
    }

    private static double Number(IDictionary<string, object?> input, string name, string? of = null)
    {
        if (!input.TryGetValue(name, out var value) || value is null) throw GameRuleException.BadInput($"{What(name, of)} is missing.");
        var number = Convert.ToDouble(value, CultureInfo.InvariantCulture);
        if (!double.IsFinite(number) || Math.Abs(number) > Largest) throw GameRuleException.BadInput($"{What(name, of)} is not a number a device sends.");
        return number;
    }

    private static string What(string name, string? of) => of is null ? $"A shot's {name}" : $"A shot's {of}.{name}";
}
