using System.Numerics;
using Game.Platform.Scenes;

namespace Game.Platform.Rendering;

/// <summary>
/// A ribbon that follows a moving object and fades out behind it: the object's positions of the
/// last <see cref="time"/> seconds of game time, oldest first, coloured by <see cref="material"/>.
/// The points are recorded here every frame; the window draws the ribbon through them up to the
/// object's current position.
/// </summary>
public sealed class TrailRenderer : Component
{
    public const int MaxPoints = 256;

    private readonly Vector3[] positions = new Vector3[MaxPoints];
    private readonly double[] times = new double[MaxPoints];
    private int first;
    private int count;

    /// <summary>The trail's own material; its main colour colours the ribbon.</summary>
    public Material material { get; set; } = new("Trail", Color.White);

    /// <summary>How long, in seconds, a point stays on the trail.</summary>
    public float time = 0.4f;
    public float startWidth = 0.1f;
    public float endWidth;
    /// <summary>A new point is laid when the object has moved at least this far from the last one.</summary>
    public float minVertexDistance = 0.05f;
    /// <summary>While false no new points are laid; the old ones still fade.</summary>
    public bool emitting = true;

    public bool enabled { get; set; } = true;

    /// <summary>Sets <see cref="startWidth"/> and lets the ribbon narrow to nothing at its tail.</summary>
    public float width
    {
        get => startWidth;
        set
        {
            startWidth = value;
            endWidth = 0f;
        }
    }

    public int PointCount => count;

    /// <summary>Point <paramref name="index"/>, 0 the oldest.</summary>
    public Vector3 GetPosition(int index) => positions[Slot(index)];

    /// <summary>The game time at which point <paramref name="index"/> was laid.</summary>
    public double GetTime(int index) => times[Slot(index)];

    public void Clear()
    {
        first = 0;
        count = 0;
    }

    protected internal override void OnEnable()
    {
        Clear();
        RenderRegistry.Join(this, static r => r.Trails);
    }

    protected internal override void OnDisable() => RenderRegistry.Leave(this, static r => r.Trails);
    protected internal override void OnDestroy() => RenderRegistry.Leave(this, static r => r.Trails);

    protected internal override void Update() => Record(transform.position, Engine.Time.time);

    /// <summary>Lays a point at <paramref name="position"/> if it moved far enough, and drops points older than <see cref="time"/>.</summary>
    internal void Record(Vector3 position, double now)
    {
        while (count > 0 && now - times[first] > time)
        {
            first = (first + 1) % MaxPoints;
            count--;
        }
        if (!emitting) return;
        if (count > 0 && Vector3.DistanceSquared(positions[Slot(count - 1)], position) < minVertexDistance * minVertexDistance) return;
        if (count == MaxPoints)
        {
            first = (first + 1) % MaxPoints;
            count--;
        }
        var slot = (first + count) % MaxPoints;
        positions[slot] = position;
        times[slot] = now;
        count++;
    }

    private int Slot(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return (first + index) % MaxPoints;
    }
}
