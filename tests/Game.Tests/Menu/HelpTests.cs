/*
 * Runs the help screen inside a simulated menu world and checks what a reader sees after a showing
 * or a leaf: page index, title, body text and which buttons are greyed. Some tests put in their
 * own instructions before Menu.Help() shows the screen; others read the shipped HelpPages.Default.
 * The text-size test compares the cut pages with the written ones, and the last test calls
 * TextPages.Cut directly with a measure that counts characters.
 */
using Game.Menu;
using Game.Platform.Ui;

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

        // Leafing goes through the button's released event here, so the wiring from button to page
        // is tested along with the page change.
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
        // Two steps on from page 0 leave the index at 2, so the second showing has something to
        // reset.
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

    /// <summary>
    /// With one page the first is also the last: Next and Previous both find no neighbour, so the
    /// index stays 0 and the body is unchanged.
    /// </summary>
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

        // At least four pages are needed for the read of pages[3] below.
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

    /// <summary>
    /// At the largest text size the written pages are cut into more pages, each within its page's room
    /// as measured, and leafing through them all shows every word of the help once, in order, under
    /// its written page's title.
    /// </summary>
    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    public void At_the_largest_text_the_pages_are_cut_to_their_room_and_keep_every_word(int width, int height)
    {
        using var world = new MenuWorld();
        world.Engine.Screen.Width = width;
        world.Engine.Screen.Height = height;
        world.OpenMenu();
        UiSystem.Of(world.Engine).TextZoom.Scale = 2f;
        world.Menu.Help();
        world.Run(2.5f);
        var help = world.Help;
        var body = help.body;
        Assert.True(help.PageCount > help.instructions.Count, $"{help.PageCount} pages at 200 %");
        var shown = new List<string>();
        var titles = new List<string>();
        for (var page = 0; page < help.PageCount; page++)
        {
            Assert.Equal(page, help.index);
            // The drawn size is the scaled size capped at LargeText, but never below the label's
            // own size. If LargeText were 30, a size of 20 at scale 2 would give min(40, 30) = 30,
            // and a size of 40 would give min(80, 40) = 40.
            var drawn = MathF.Min(body.fontSize * body.TextScale, MathF.Max(body.fontSize, TextZoom.LargeText));
            var box = body.GetCanvasRect();
            var lines = TextPages.LineCount(body.text, box.width, line => UiSystem.EstimatedWidth(line, drawn));
            // Text height is lines times drawn size times line spacing; the half unit absorbs
            // rounding.
            Assert.True(lines * drawn * body.lineSpacing <= box.height + 0.5f, $"page {page + 1} takes {lines} lines in a box {box.height:0} high");
            Assert.Equal(2f, body.TextScale, 0.01f);
            shown.Add(TextPages.Plain(body.text));
            titles.Add(help.title.text);
            help.Next();
        }
        Assert.True(help.next.Inactive, "the last page greys next");
        // Splitting on spaces and line breaks and dropping empty pieces makes the comparison blind
        // to where the pages were cut, yet a lost, doubled or moved word still fails it.
        static string[] Words(IEnumerable<string> texts) => string.Join(" ", texts).Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(Words(help.instructions.Select(TextPages.Plain)), Words(shown));
        Assert.Equal(Help.OverviewTitle, titles[0]);
        Assert.Equal(Help.GameplayTitle, titles[^1]);

        // Back at the usual size the written pages show as they are, from the written page in view.
        UiSystem.Of(world.Engine).TextZoom.Scale = 1f;
        // The loop's last Next() had no page to go to, so the last cut page is still in view, and
        // it belongs to the last written page.
        world.Run(0.1f);
        Assert.Equal(help.instructions.Count, help.PageCount);
        Assert.Equal(help.instructions[^1], body.text);
    }

    /// <summary>
    /// The limits are 10 characters and one line, and tags take no width: "one two" is 7 and adding
    /// "three" would make 13, so the page ends there; "three four" is exactly 10 and fits. In the
    /// second text the blank line gives no page of its own.
    /// </summary>
    [Fact]
    public void A_colour_that_runs_over_a_page_cut_is_closed_there_and_opened_again()
    {
        var pages = TextPages.Cut("one <color=red>two three four</color> five", 10f, 1, line => line.Length);
        Assert.Equal(["one <color=red>two</color>", "<color=red>three four</color>", "five"], pages);
        Assert.Equal(["a", "b c"], TextPages.Cut("a\n\nb c", 5f, 1, line => line.Length));
    }
}
