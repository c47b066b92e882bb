/*
 * Checks that a material's colours can be written by name, by integer id or through a member and
 * read back by another of these routes. Emission has two separate parts, a colour and the
 * _EMISSION keyword, and IsEmissive follows the keyword.
 */
using Game.Platform.Rendering;

namespace Game.Platform.Tests.Rendering;

public sealed class MaterialTests
{
    private static readonly int EmissionColor = Material.PropertyToID("_EmissionColor");

    [Fact]
    public void Emission_is_a_keyword_and_a_named_colour()
    {
        var glow = new Material("Glow ring");
        // A new material starts with the keyword off and a black emission colour.
        Assert.False(glow.IsEmissive);
        Assert.Equal(Color.Black, glow.emissionColor);

        glow.EnableKeyword("_EMISSION");
        glow.SetColor(EmissionColor, Color.Green);

        Assert.True(glow.IsEmissive);
        Assert.True(glow.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(Color.Green, glow.GetColor("_EmissionColor"));
        Assert.Equal(Color.Green, glow.emissionColor);

        glow.DisableKeyword("_EMISSION");
        Assert.False(glow.IsEmissive);
    }

    [Fact]
    public void Property_ids_are_stable_per_name()
    {
        Assert.Equal(EmissionColor, Material.PropertyToID("_EmissionColor"));
        Assert.NotEqual(EmissionColor, Material.PropertyToID("_Color"));
    }

    [Fact]
    public void The_main_colour_is_also_the_Color_property()
    {
        var face = new Material("Face", Color.White);
        // Written by name, then read through the member and by id: all three must reach one slot.
        face.SetColor("_Color", Color.Red);

        Assert.Equal(Color.Red, face.color);
        Assert.Equal(Color.Red, face.GetColor(Material.PropertyToID("_Color")));
    }

    [Fact]
    public void A_copy_is_its_own_material()
    {
        var original = new Material("Section", Color.Red);
        original.EnableKeyword("_EMISSION");
        original.SetColor("_EmissionColor", Color.Red);

        var copy = new Material(original);
        // The edits go to the copy and the checks read the original, so a colour table or keyword
        // set shared by the two would show up here.
        copy.color = Color.Black;
        copy.SetColor("_EmissionColor", Color.Green);
        copy.DisableKeyword("_EMISSION");

        Assert.Equal(Color.Red, original.color);
        Assert.Equal(Color.Red, original.emissionColor);
        Assert.True(original.IsEmissive);
    }
}
