using Game.Menu;
using Game.Platform;
using Game.Platform.Input;
using Game.Platform.Scenes;
using Game.Platform.Ui;

namespace Game.Scenes.MenuProps;

/// <summary>
/// Keeps the leaderboard's rows inside its panel: a window of <see cref="visibleRows"/> rows is
/// shown, moved by the two arrow buttons or the Up and Down keys; rows outside it are hidden.
/// The player's own row is picked out.
/// </summary>
public sealed class LeaderboardScroll : Component
{
    public static readonly Color StripeColor = new(1f, 1f, 1f, 0.05f);
    public static readonly Color OwnRowColor = new(0.3f, 0.75f, 1f, 0.28f);

    public UiElement content = null!;
    public Leaderboard? board;
    public float rowSpacing = 40f;
    public int visibleRows = 10;
    public Button? up;
    public Button? down;

    private readonly HashSet<GameObject> hiddenByScroll = new();
    private float homeY;
    private int first;

    /// <summary>The ranked position of the top row in view, from 0.</summary>
    public int FirstVisible => first;

    protected override void Awake()
    {
        homeY = content.position.Y;
        up?.onClick.AddListener(() => Scroll(-1));
        down?.onClick.AddListener(() => Scroll(+1));
    }

    // Each showing of the board starts at the top.
    protected override void OnEnable() => first = 0;

    public void Scroll(int rows) => first = Math.Clamp(first + rows, 0, Math.Max(0, RowCount() - visibleRows));

    protected override void Update()
    {
        hiddenByScroll.RemoveWhere(static row => row.IsDestroyed);
        if (Engine.Input.GetKeyDown(Key.Up)) Scroll(-1);
        if (Engine.Input.GetKeyDown(Key.Down)) Scroll(+1);
        first = Math.Clamp(first, 0, Math.Max(0, RowCount() - visibleRows));

        content.position = content.position with { Y = homeY + first * rowSpacing };
        var index = 0;
        foreach (var row in Rows())
        {
            var show = index >= first && index < first + visibleRows;
            if (show) hiddenByScroll.Remove(row);
            else hiddenByScroll.Add(row);
            row.SetActive(show);
            if (row.GetComponentInChildren<UiPanel>(includeInactive: true) is { } stripe)
                stripe.color = board is not null && index == board.Rank && board.Users.Count > board.Rank ? OwnRowColor : StripeColor;
            index++;
        }
        // The arrows show only when the board holds more rows than fit.
        var scrolls = index > visibleRows;
        if (up is not null)
        {
            up.gameObject.SetActive(scrolls);
            up.interactable = first > 0;
        }
        if (down is not null)
        {
            down.gameObject.SetActive(scrolls);
            down.interactable = first + visibleRows < index;
        }
    }

    private int RowCount() => Rows().Count();

    // Rows the board itself put away (hidden, to be destroyed at the frame's end) are no rows any more.
    private IEnumerable<GameObject> Rows()
    {
        var parent = content.transform;
        for (var i = 0; i < parent.childCount; i++)
        {
            var row = parent.GetChild(i).gameObject;
            if (row.IsDestroyed || (!row.activeSelf && !hiddenByScroll.Contains(row))) continue;
            yield return row;
        }
    }
}
