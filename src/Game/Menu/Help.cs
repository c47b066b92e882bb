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
    public List<string> instructions = new(HelpPages.Default);
    public int index;

    public static string TitleOf(int page) => page < OverviewPages ? OverviewTitle : GameplayTitle;

    protected override void OnEnable()
    {
        if (instructions.Count == 0) throw new InvalidOperationException($"The help screen '{gameObject.name}' has no pages.");
        gameData.Settings.SetInt(MenuManager.TutorialKey, 1);
        index = 0;
        body.text = instructions[0];
        ButtonState.SetInactive(previous, true);
        ButtonState.SetInactive(next, instructions.Count == 1);
        title.text = OverviewTitle;
    }

    /// <summary>Leafs straight to <paramref name="page"/> (kept within the pages).</summary>
    public void ShowPage(int page)
    {
        index = Math.Clamp(page, 0, instructions.Count - 1);
        body.text = instructions[index];
        ButtonState.SetInactive(previous, index == 0);
        ButtonState.SetInactive(next, index == instructions.Count - 1);
        title.text = TitleOf(index);
    }

    public void Next()
    {
        // The greyed button keeps the page in range; a call from elsewhere at the last page does nothing.
        if (index >= instructions.Count - 1) return;
        ButtonState.SetInactive(previous, false);
        index++;
        body.text = instructions[index];
        if (index == instructions.Count - 1) ButtonState.SetInactive(next, true);
        title.text = TitleOf(index);
    }

    public void Previous()
    {
        if (index <= 0) return;
        ButtonState.SetInactive(next, false);
        index--;
        body.text = instructions[index];
        if (index == 0) ButtonState.SetInactive(previous, true);
        title.text = TitleOf(index);
    }
}
