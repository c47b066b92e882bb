using Game.Platform.Input;
using Game.Platform.Scenes;
using Game.Platform.Ui;

namespace Game.Desktop;

/// <summary>
/// The Settings screen's panel, in the menu and in the match's menu alike: the list of rows, or one
/// of the pages a row opens in its place. Escape (or Back) on a page returns to the list. At a large
/// text size, the rows that fit the window are shown and the rest are scrolled to (the arrows, the
/// wheel, the Up and Down keys).
/// </summary>
public sealed class SettingsPanel : Component, Controls.IKeepsArrowKeys
{
    /// <summary>The rows' holder.</summary>
    public GameObject list = null!;
    /// <summary>Where the pages stand, each hidden until its row opens it.</summary>
    public GameObject pages = null!;
    /// <summary>The rows, top to bottom.</summary>
    public List<UiElement> rows = new();
    /// <summary>The panel's box, and the area that holds the rows or a page.</summary>
    public UiElement box = null!;
    public UiElement body = null!;
    public Button? earlier;
    public Button? later;
    /// <summary>The room the box keeps besides its rows, in layout units (title, margins, a Back button).</summary>
    public float fixedHeight;
    public float rowHeight = 48f;
    /// <summary>The room kept free between the box and the window's edges, in layout units.</summary>
    public float margin = 12f;
    /// <summary>Called with the page's name when a page opens, and with null when the list comes back.</summary>
    public Action<string?>? pageChanged;
    /// <summary>The height the tallest page asks for, in reference pixels; the panel grows to hold it while it is open.</summary>
    public float tallestPage;

    private GameObject? openPage;
    private int first;
    private int shown = -1;

    public bool IsOnPage => openPage is not null;

    /// <summary>The name of the page shown now, or null while the list is shown.</summary>
    public string? PageName => openPage?.name;

    /// <summary>The first row shown and how many are shown.</summary>
    public (int First, int Count) Window => (first, Math.Max(shown, 0));

    /// <summary>An empty, hidden page under <see cref="pages"/>, for a row to fill.</summary>
    public GameObject AddPage(string name)
    {
        var page = pages.CreateChild(name);
        var area = page.AddComponent<UiElement>();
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
        Place(force: true);
    }

    /// <summary>Back from a page to the list; false when the list was shown already.</summary>
    public bool ClosePage()
    {
        if (openPage is null) return false;
        openPage.SetActive(false);
        openPage = null;
        list.SetActive(true);
        pageChanged?.Invoke(null);
        Place(force: true);
        return true;
    }

    /// <summary>Moves the rows shown by <paramref name="step"/> rows (up is negative).</summary>
    public void Scroll(int step)
    {
        first = Math.Clamp(first + step, 0, Math.Max(0, rows.Count - Math.Max(shown, 1)));
        Place(force: true);
    }

    protected override void Awake()
    {
        earlier?.onClick.AddListener(() => Scroll(-1));
        later?.onClick.AddListener(() => Scroll(+1));
    }

    protected override void OnEnable() => Place(force: true);

    protected override void OnDisable() => ClosePage();

    protected override void Update()
    {
        if (!IsOnPage)
        {
            var input = Engine.Input;
            var ui = UiSystem.Of(Engine);
            if (ui.IsKeyFree(Key.Down) || input.WheelMove < 0f) Scroll(+1);
            if (ui.IsKeyFree(Key.Up) || input.WheelMove > 0f) Scroll(-1);
        }
        Place(force: false);
    }

    // Shows the rows that fit the window at the text size, from the first one chosen.
    private void Place(bool force)
    {
        if (rows.Count == 0 || box.Canvas is not { } canvas) return;
        var scale = UiSystem.Of(Engine).TextZoom.Scale;
        // Worked out at the size asked for, not the one the box has now, so the count does not follow its own growth.
        var parentTop = box.ParentElement?.GetCanvasRect().yMax ?? canvas.size.Y;
        var room = box.pivot.Y >= 0.99f ? parentTop + (box.position.Y - margin) * scale : canvas.size.Y - 2f * margin * scale;
        var fits = (int)MathF.Floor((room / scale - fixedHeight) / rowHeight + 0.001f);
        var count = Math.Clamp(fits, 1, rows.Count);
        first = Math.Clamp(first, 0, rows.Count - count);
        if (!force && count == shown) return;
        shown = count;
        for (var i = 0; i < rows.Count; i++)
        {
            var visible = i >= first && i < first + count;
            if (rows[i].gameObject.activeSelf != visible) rows[i].gameObject.SetActive(visible);
            rows[i].position = new System.Numerics.Vector2(0f, -(i - first) * rowHeight);
        }
        // A page taller than the rows shown makes the panel taller, downwards from its title.
        var bodyHeight = IsOnPage ? MathF.Max(tallestPage, count * rowHeight) : count * rowHeight;
        body.size = new System.Numerics.Vector2(body.size.X, bodyHeight);
        box.size = new System.Numerics.Vector2(box.size.X, fixedHeight + bodyHeight);
        var scrolls = count < rows.Count && !IsOnPage;
        if (earlier is not null)
        {
            earlier.gameObject.SetActive(scrolls);
            earlier.interactable = first > 0;
        }
        if (later is not null)
        {
            later.gameObject.SetActive(scrolls);
            later.interactable = first + count < rows.Count;
        }
    }
}
