using Game.Core;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Widgets;

namespace Game.Menu;

/// <summary>
/// The help screen's pages, leafed through with two target buttons. Showing it marks help as seen,
/// so it is no longer put in front of the online and practice screens.
/// </summary>
public sealed class Help : Component
{
    public const string OverviewTitle = "Overview";
    public const string GameplayTitle = "Gameplay";
    public const int OverviewPages = 2;

    /// <summary>Gives the settings store that remembers help was seen.</summary>
    public GameData gameData = null!;
    public TextLabel title = null!;
    public TextLabel body = null!;
    public TargetButton next = null!;
    public TargetButton previous = null!;
    /// <summary>The help as written, one entry a page at the usual text size.</summary>
    public List<string> instructions;

    // The pages as the game wrote them; written again with the player's keys each time the help opens.
    private List<string> shipped;

    public Help() => instructions = shipped = new List<string>(HelpPages.Default);
    /// <summary>
    /// Cuts one written page into the pages shown, where the text is too large for it to fit the page
    /// (null shows each written page as it is).
    /// </summary>
    public Func<string, IReadOnlyList<string>>? cut;
    /// <summary>The page shown, counted among the pages shown.</summary>
    public int index;

    private readonly List<(int Written, string Text)> pages = new();

    /// <summary>How many pages are shown in all.</summary>
    public int PageCount => pages.Count;

    /// <summary>The written page that the page shown comes from.</summary>
    public int WrittenPage => pages.Count == 0 ? 0 : pages[index].Written;

    public static string TitleOf(int page) => page < OverviewPages ? OverviewTitle : GameplayTitle;

    protected override void OnEnable()
    {
        if (instructions.Count == 0) throw new InvalidOperationException($"The help screen '{gameObject.name}' has no pages.");
        gameData.Settings.SetInt(MenuManager.TutorialKey, 1);
        if (ReferenceEquals(instructions, shipped))
            instructions = shipped = new List<string>(HelpPages.Written(Controls.GameControls.Of(Engine, gameData.Settings).Bindings));
        CutPages();
        Show(0);
    }

    /// <summary>Leafs straight to the first page shown of written page <paramref name="page"/> (kept within the pages).</summary>
    public void ShowPage(int page)
    {
        page = Math.Clamp(page, 0, instructions.Count - 1);
        Show(pages.FindIndex(shown => shown.Written == page));
    }

    /// <summary>Cuts the pages again (the text size or the page's room changed), staying on the written page in view.</summary>
    public void Repaginate()
    {
        if (pages.Count == 0) return;
        var written = WrittenPage;
        CutPages();
        ShowPage(written);
    }

    public void Next()
    {
        // The greyed button keeps the page in range; a call from elsewhere at the last page does nothing.
        if (index >= pages.Count - 1) return;
        Show(index + 1);
    }

    public void Previous()
    {
        if (index <= 0) return;
        Show(index - 1);
    }

    private void CutPages()
    {
        pages.Clear();
        for (var i = 0; i < instructions.Count; i++)
        {
            if (cut is null) pages.Add((i, instructions[i]));
            else foreach (var piece in cut(instructions[i])) pages.Add((i, piece));
        }
    }

    private void Show(int page)
    {
        index = Math.Clamp(page, 0, pages.Count - 1);
        body.text = pages[index].Text;
        ButtonState.SetInactive(previous, index == 0);
        ButtonState.SetInactive(next, index == pages.Count - 1);
        title.text = TitleOf(pages[index].Written);
    }
}
