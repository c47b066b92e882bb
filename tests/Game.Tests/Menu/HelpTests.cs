using Game.Menu;

namespace Game.Tests.Menu;

/// <summary>The help pages: titles, leafing and the greyed ends.</summary>
public class HelpTests
{
    [Fact]
    public void Three_pages_are_titled_overview_overview_gameplay_and_the_ends_grey_their_buttons()
    {
        using var world = new MenuWorld().OpenMenu();
        var help = world.Help;
        help.instructions = ["first", "second", "third"];

        world.Menu.Help();
        Assert.Equal(("Overview", "first"), (help.title.text, help.body.text));
        Assert.True(help.previous.Inactive, "the first page greys previous");
        Assert.False(help.next.Inactive);

        help.next.released.Invoke();
        Assert.Equal(("Overview", "second"), (help.title.text, help.body.text));
        Assert.False(help.previous.Inactive);

        help.next.released.Invoke();
        Assert.Equal(("Gameplay", "third"), (help.title.text, help.body.text));
        Assert.True(help.next.Inactive, "the last page greys next");

        help.previous.released.Invoke();
        Assert.Equal(("Overview", "second"), (help.title.text, help.body.text));
        Assert.False(help.next.Inactive, "one step back frees next again");

        help.previous.released.Invoke();
        Assert.Equal(0, help.index);
        Assert.True(help.previous.Inactive);
    }

    [Fact]
    public void Each_showing_starts_again_at_the_first_page()
    {
        using var world = new MenuWorld().OpenMenu();
        world.Menu.Help();
        world.Run(2.5f);
        world.Help.Next();
        world.Help.Next();
        world.Menu.LeaveHelp();
        world.Run(2.5f);
        Assert.False(world.Menu.helpScreen.activeSelf);

        world.Menu.Help();

        Assert.Equal(0, world.Help.index);
        Assert.Equal(HelpPages.Default[0], world.Help.body.text);
        Assert.Equal("Overview", world.Help.title.text);
    }

    [Fact]
    public void A_single_page_greys_both_buttons_and_leafing_past_the_ends_stays_on_it()
    {
        using var world = new MenuWorld().OpenMenu();
        world.Help.instructions = ["only"];

        world.Menu.Help();
        world.Help.Next();
        world.Help.Previous();

        Assert.True(world.Help.next.Inactive && world.Help.previous.Inactive);
        Assert.Equal(0, world.Help.index);
        Assert.Equal("only", world.Help.body.text);
    }

    [Fact]
    public void The_shipped_pages_explain_the_duel_the_roles_the_desktop_controls_and_the_house_bots()
    {
        var pages = HelpPages.Default;

        Assert.InRange(pages.Count, 4, 5);
        Assert.Contains("Shooter", pages[1]);
        Assert.Contains("Defender", pages[1]);
        Assert.Contains("hits nothing loses at once", pages[1]);
        Assert.Contains("the mouse turns the view", pages[2]);
        Assert.Contains("Drag to look", pages[2]);
        Assert.Contains("Space", pages[2]);
        Assert.Contains("house bot", pages[3]);
        Assert.Equal(["Overview", "Overview", "Gameplay", "Gameplay"], Enumerable.Range(0, 4).Select(Help.TitleOf));
    }
}
