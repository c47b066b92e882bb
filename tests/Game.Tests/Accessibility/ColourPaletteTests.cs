using Game.Accessibility;
using Game.Platform;

namespace Game.Tests.Accessibility;

/// <summary>The palettes keep the duel's states apart for the colour vision each is made for.</summary>
public class ColourPaletteTests
{
    // Hue distance (CIELAB a*b*, lightness left out) that reads as clearly different colours however the arena lights a face.
    private const float ClearMargin = 45f;

    public static TheoryData<string, ColourDeficiency> PalettesAndVisions()
    {
        var data = new TheoryData<string, ColourDeficiency>();
        foreach (var palette in ColourPalette.All)
        {
            data.Add(palette.Name, ColourDeficiency.None);
            if (palette.MadeFor != ColourDeficiency.None) data.Add(palette.Name, palette.MadeFor);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(PalettesAndVisions))]
    public void Not_hit_to_defend_and_defended_stay_apart_by_a_clear_margin(string name, ColourDeficiency vision)
    {
        var palette = ColourPalette.Find(name)!;
        TargetState[] states = [TargetState.NotHit, TargetState.ToDefend, TargetState.Defended];
        foreach (var first in states)
            foreach (var second in states.Where(state => state > first))
            {
                var distance = ColourVision.HueDistance(palette.For(first), palette.For(second), vision);
                Assert.True(distance >= ClearMargin,
                    $"{name} under {vision}: {first} and {second} are only {distance:0.0} apart (at least {ClearMargin} wanted)");
            }
        // A hit and a target to defend are one fact, in two turns: one colour, two shapes.
        Assert.Equal(palette.For(TargetState.Hit), palette.For(TargetState.ToDefend));
    }

    [Theory]
    [InlineData(ColourDeficiency.Deuteranopia)]
    [InlineData(ColourDeficiency.Protanopia)]
    public void The_standard_red_and_green_fall_short_of_the_margin_for_a_red_green_deficiency(ColourDeficiency vision)
    {
        var distance = ColourVision.HueDistance(ColourPalette.Standard.For(TargetState.ToDefend), ColourPalette.Standard.For(TargetState.Defended), vision);

        Assert.True(distance < ClearMargin, $"red and green under {vision}: {distance:0.0} apart, which the palettes are there to mend");
    }

    [Fact]
    public void The_simulation_keeps_greys_and_turns_a_lost_cones_colours_together()
    {
        foreach (var vision in Enum.GetValues<ColourDeficiency>())
            foreach (var grey in new[] { Color.White, Color.Black, Color.Grey })
                Assert.True(ColourVision.DeltaE(grey, ColourVision.Simulate(grey, vision)) < 0.5f, $"{grey} under {vision}");

        // Deuteranopia: the published matrix's first column in linear light, red (1, 0, 0) to (0.367, 0.280, -0.012) clamped.
        var red = ColourVision.Simulate(Color.Red, ColourDeficiency.Deuteranopia);
        Assert.Equal(0.637f, red.r, 0.01f);
        Assert.Equal(0.570f, red.g, 0.01f);
        Assert.Equal(0f, red.b, 0.01f);
        // Blue and yellow, the pair a tritanope confuses, come close; for normal vision they are as far apart as colours go.
        Assert.True(ColourVision.HueDistance(Color.Blue, Color.Yellow, ColourDeficiency.Tritanopia) < 0.5f * ColourVision.HueDistance(Color.Blue, Color.Yellow));
    }

    [Fact]
    public void Palettes_are_found_by_name_and_named_in_texts_by_their_own_colours()
    {
        Assert.Same(ColourPalette.Deuteranopia, ColourPalette.Find(" deuteranopia "));
        Assert.Null(ColourPalette.Find("Sepia"));
        Assert.Equal(ColourPalette.Standard, ColourPalette.Tritanopia.Next());

        Assert.Equal("<color=red>Ann</color> vs <color=green>Bob</color>",
            RoleColours.Recolour("<color=red>Ann</color> vs <color=green>Bob</color>", ColourPalette.Standard));
        Assert.Equal("<color=#FF8C00>Ann</color> vs <color=#1A73FF>Bob</color> <color=white>!",
            RoleColours.Recolour("<color=red>Ann</color> vs <color=green>Bob</color> <color=white>!", ColourPalette.Deuteranopia));
    }
}
