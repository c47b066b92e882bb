using Game.Platform.Scenes;

namespace Game.Desktop;

/// <summary>
/// The Settings screen's panel, in the menu and in the match's menu alike: the list of rows, or one
/// of the pages a row opens in its place. Escape (or Back) on a page returns to the list.
/// </summary>
public sealed class SettingsPanel : Component
{
    /// <summary>The rows.</summary>
    public GameObject list = null!;
    /// <summary>Where the pages stand, each hidden until its row opens it.</summary>
    public GameObject pages = null!;
    /// <summary>Called with the page's name when a page opens, and with null when the list comes back.</summary>
    public Action<string?>? pageChanged;
    /// <summary>The height the tallest page asks for, in reference pixels; the panel is built to hold it.</summary>
    public float tallestPage;

    private GameObject? openPage;

    public bool IsOnPage => openPage is not null;

    /// <summary>The name of the page shown now, or null while the list is shown.</summary>
    public string? PageName => openPage?.name;

    /// <summary>An empty, hidden page under <see cref="pages"/>, for a row to fill.</summary>
    public GameObject AddPage(string name)
    {
        var page = pages.CreateChild(name);
        var area = page.AddComponent<Platform.Ui.UiElement>();
        area.fillParent = true;
        area.raycastTarget = false;
        page.SetActive(false);
        return page;
    }

    public void OpenPage(GameObject page)
    {
        openPage?.SetActive(false);
        openPage = page;
        list.SetActive(false);
        page.SetActive(true);
        pageChanged?.Invoke(page.name);
    }

    /// <summary>Back from a page to the list; false when the list was shown already.</summary>
    public bool ClosePage()
    {
        if (openPage is null) return false;
        openPage.SetActive(false);
        openPage = null;
        list.SetActive(true);
        pageChanged?.Invoke(null);
        return true;
    }

    protected override void OnDisable() => ClosePage();
}
