using System.Globalization;

namespace Game.Menu;

/// <summary>A number of hits as the screens write it: "1 hit", "3 hits", "2.5 hits" (an average keeps one decimal).</summary>
public static class HitCount
{
    public static string Text(double hits)
    {
        var rounded = Math.Round(hits, 1);
        return rounded.ToString("0.#", CultureInfo.InvariantCulture) + (rounded == 1 ? " hit" : " hits");
    }
}
