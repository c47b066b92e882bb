using System.Numerics;

namespace Game.Platform.Ui;

/// <summary>An axis-aligned rectangle with its origin at the bottom-left corner, y upwards.</summary>
public readonly record struct UiRect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width / 2f, y + height / 2f);

    public bool Contains(Vector2 point) => point.X >= x && point.X <= xMax && point.Y >= y && point.Y <= yMax;

    public UiRect Scaled(float factor) => new(x * factor, y * factor, width * factor, height * factor);
}
