using System.Numerics;
using Game.Platform.Rendering;
using Game.Platform.Scenes;
using Game.Platform.Ui;
using Game.Replays;
using Game.Scenes.Props;

namespace Game.Scenes.MenuProps;

/// <summary>
/// The Replays screen above the usual text size: the list takes the room between Watch and Back, the
/// arrows stand in its title's line, and the list shows the duels around the chosen one that fit, as
/// measured (a line too long for the room wraps and takes two).
/// </summary>
public sealed class ReplaysLayout : LargeTextLayout
{
    public GameObject screen = null!;
    public ReplayList list = null!;
    public UiElement panel = null!;
    public TextLabel title = null!;
    public TextLabel hint = null!;
    public UiElement up = null!;
    public UiElement down = null!;

    protected override void KeepBuiltPlaces()
    {
        foreach (var element in new UiElement[] { panel, title, hint, list.lines, up, down }) Keep(element);
    }

    protected override void Arrange(float scale, Vector2 canvas)
    {
        var room = BetweenCornerButtons(Room(scale, canvas), screen);
        var size = Cover(panel, room, scale);
        const float line = 30f;
        Put(title, UiKit.TopCentre, new Vector2(0f, -4f), new Vector2(size.X - 260f, line));
        Put(up, UiKit.TopRight, new Vector2(-70f, -4f), new Vector2(48f, 28f));
        Put(down, UiKit.TopRight, new Vector2(-14f, -4f), new Vector2(48f, 28f));
        var ui = UiSystem.Of(Engine);
        var width = size.X - 20f;
        float Measure(string plain, TextLabel label) => ui.TextWidth(plain, DrawnSize(label.fontSize, scale));
        var hintLines = TextPages.LineCount(TextPages.Plain(hint.text), width * scale, plain => Measure(plain, hint));
        var hintHeight = hintLines * DrawnSize(hint.fontSize, scale) * hint.lineSpacing / scale + 2f;
        Put(hint, UiKit.TopCentre, new Vector2(0f, -(line + 8f)), new Vector2(width, hintHeight));
        var top = line + 8f + hintHeight + 6f;
        var lines = list.lines;
        Put(lines, UiKit.TopLeft, new Vector2(10f, -top), new Vector2(width, MathF.Max(10f, size.Y - top - 8f)));
        var box = lines.size.X * scale;
        list.Relayout(LinesIn(lines, lines.size.Y, scale),
            text => TextPages.LineCount(TextPages.Plain(text), box, plain => Measure(plain, lines)));
    }

    protected override void AtUsualSize() => list.Relayout(int.MaxValue, null);
}
