using System.Numerics;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Scenes.Props;

namespace Game.Scenes.MenuProps;

/// <summary>
/// The progress screen above the usual text size: the panel takes the room beside the Back button and
/// shows one plot at a time, as large as the room allows, chosen with the arrows in its title's line;
/// the legend stands below in two lines.
/// </summary>
public sealed class ProgressLayout : LargeTextLayout
{
    public GameObject screen = null!;
    public UiElement panel = null!;
    public TextLabel title = null!;
    /// <summary>The plots' boxes, in the order the arrows step through them.</summary>
    public List<UiElement> boxes = new();
    /// <summary>The legend's entries: each colour's key and its words.</summary>
    public List<(UiElement Key, TextLabel Label)> legend = new();
    public Button previous = null!;
    public Button next = null!;

    // Room for the longest axis value ("7.4 hits") beside the area, and the height of a line of the small texts and of the plot's title.
    private const float AxisWidth = 84f;
    private const float Line = 22f;
    private const float TitleLine = 28f;
    private bool large;

    /// <summary>The plot shown while one is shown at a time.</summary>
    public int Current { get; private set; }

    protected override void KeepBuiltPlaces()
    {
        Keep(panel);
        Keep(title);
        Keep(previous);
        Keep(next);
        foreach (var box in boxes)
            foreach (var element in box.gameObject.GetComponentsInChildren<UiElement>(includeInactive: true))
                Keep(element);
        foreach (var (key, label) in legend)
        {
            Keep(key);
            Keep(label);
        }
    }

    /// <summary>Shows plot <paramref name="index"/> alone (kept among the plots).</summary>
    public void Show(int index)
    {
        Current = Math.Clamp(index, 0, boxes.Count - 1);
        for (var i = 0; i < boxes.Count; i++) boxes[i].gameObject.SetActive(!large || i == Current);
        previous.interactable = Current > 0;
        next.interactable = Current < boxes.Count - 1;
    }

    protected override void Arrange(float scale, Vector2 canvas)
    {
        large = true;
        var room = BetweenCornerButtons(Room(scale, canvas), screen);
        var size = Cover(panel, room, scale);
        Put(title, UiKit.TopCentre, new Vector2(0f, -4f), new Vector2(size.X - 260f, 30f));
        Put(previous, UiKit.TopRight, new Vector2(-70f, -4f), new Vector2(48f, 28f));
        Put(next, UiKit.TopRight, new Vector2(-14f, -4f), new Vector2(48f, 28f));
        previous.gameObject.SetActive(true);
        next.gameObject.SetActive(true);
        var legendHeight = 2f * Line + 8f;
        var plot = new Vector2(size.X - 28f, size.Y - 40f - legendHeight);
        foreach (var box in boxes) PlaceBox(box, plot);
        for (var i = 0; i < legend.Count; i++)
        {
            // The first two side by side, the longest alone below them.
            var row = i < 2 ? 1 : 0;
            var x = 14f + (i % 2) * size.X / 2f;
            var y = 4f + row * Line;
            Put(legend[i].Key, UiKit.BottomLeft, new Vector2(x, y + Line / 2f - 2.5f), new Vector2(28f, 5f));
            Put(legend[i].Label, UiKit.BottomLeft, new Vector2(x + 36f, y), new Vector2((i < 2 ? size.X / 2f : size.X) - 60f, Line));
        }
        Show(Current);
    }

    // A plot's box laid out anew at this size: its title and axis name above, the area with its values beside
    // and below it, the summary at the foot.
    private static void PlaceBox(UiElement box, Vector2 size)
    {
        Put(box, UiKit.TopLeft, new Vector2(14f, -40f), size);
        var area = new Vector2(size.X - AxisWidth - 4f, size.Y - TitleLine - 3f * Line - 8f);
        var areaTop = -(TitleLine + Line + 4f);
        var below = areaTop - area.Y - 2f;
        foreach (Transform child in Children(box.transform))
        {
            var element = child.gameObject.GetComponent<UiElement>();
            if (element is null) continue;
            switch (child.gameObject.name)
            {
                case "Plot title": Put(element, UiKit.TopLeft, Vector2.Zero, new Vector2(size.X, TitleLine)); break;
                case "Axis": Put(element, UiKit.TopLeft, new Vector2(0f, -TitleLine), new Vector2(size.X, Line)); break;
                case "Area":
                    Put(element, UiKit.TopLeft, new Vector2(AxisWidth, areaTop), area);
                    foreach (Transform part in Children(child))
                    {
                        var inner = part.gameObject.GetComponent<UiElement>();
                        if (inner is null || inner.fillParent) continue;
                        inner.size = part.gameObject.name switch
                        {
                            "Vertical axis" => new Vector2(inner.size.X, area.Y),
                            "Horizontal axis" => new Vector2(area.X, inner.size.Y),
                            _ => area,
                        };
                    }
                    break;
                case "Top value": Put(element, UiKit.TopLeft, new Vector2(0f, areaTop), new Vector2(AxisWidth - 6f, Line)); break;
                case "Bottom value": Put(element, UiKit.TopLeft, new Vector2(0f, areaTop - area.Y + Line), new Vector2(AxisWidth - 6f, Line)); break;
                case "First run": Put(element, UiKit.TopLeft, new Vector2(AxisWidth - 6f, below), new Vector2(40f, Line)); break;
                case "Last run": Put(element, UiKit.TopRight, new Vector2(0f, below), new Vector2(60f, Line)); break;
                case "Runs axis": Put(element, UiKit.TopLeft, new Vector2(AxisWidth + 40f, below), new Vector2(area.X - 110f, Line)); break;
                case "Summary": Put(element, UiKit.TopLeft, new Vector2(0f, below - Line - 2f), new Vector2(size.X, Line)); break;
            }
        }
    }

    private static IEnumerable<Transform> Children(Transform node)
    {
        for (var i = 0; i < node.childCount; i++) yield return node.GetChild(i);
    }

    protected override void AtUsualSize()
    {
        large = false;
        previous.gameObject.SetActive(false);
        next.gameObject.SetActive(false);
        Show(Current);
    }
}
