using System.Numerics;
using Game.Menu;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Scenes.Props;

namespace Game.Scenes.MenuProps;

/// <summary>
/// The help page above the usual text size: the page fills the room between the top bar and the row
/// of buttons, its title and page number share one line, and each written page is cut, as measured,
/// into as many pages as its text needs at that size (the page buttons leaf through them all).
/// </summary>
public sealed class HelpLayout : LargeTextLayout
{
    public GameObject screen = null!;
    public Help help = null!;
    public UiElement page = null!;
    public TextLabel number = null!;

    // The page's bottom as built, above the middle of the view (it ends above the row of buttons).
    private float builtBottom;

    protected override void KeepBuiltPlaces()
    {
        Keep(page);
        Keep(help.title);
        Keep(help.body);
        Keep(number);
        builtBottom = UiKit.ReferenceSize.Y / 2f + page.position.Y - page.size.Y;
    }

    protected override void Arrange(float scale, Vector2 canvas)
    {
        var room = Room(scale, canvas);
        var row = screen.GetComponent<ButtonRowPlace>();
        var floor = canvas.Y / 2f + MathF.Min(row?.RowTop(row.laidOutTop) ?? builtBottom, builtBottom) + 2f;
        var width = MathF.Min(room.width, page.size.X * scale);
        var size = Cover(page, new UiRect((canvas.X - width) / 2f, floor, width, room.yMax - floor), scale);
        var unit = 1f / scale;
        // The title keeps its size (it is large already): its line need not grow with the rest.
        const float line = 60f;
        Put(help.title, UiKit.TopCentre, new Vector2(0f, -6f * unit), new Vector2(size.X - 320f * unit, line * unit));
        Put(number, UiKit.TopRight, new Vector2(-18f * unit, -6f * unit), new Vector2(140f, line * unit));
        var top = (6f + line + 4f) * unit;
        Put(help.body, UiKit.TopCentre, new Vector2(0f, -top), new Vector2(size.X - 40f * unit, size.Y - top - 10f * unit));
        var body = help.body;
        var lines = LinesIn(body, body.size.Y, scale);
        var boxWidth = body.size.X * scale;
        var drawn = DrawnSize(body.fontSize, scale);
        var ui = UiSystem.Of(Engine);
        help.cut = text => TextPages.Cut(text, boxWidth, lines, plain => ui.TextWidth(plain, drawn));
        help.Repaginate();
    }

    protected override void AtUsualSize()
    {
        help.cut = null;
        help.Repaginate();
    }
}
