using System.Numerics;

namespace Game.Field;

/// <summary>How the knots of a Catmull-Rom curve are spaced.</summary>
public enum SplineKind
{
    /// <summary>Knots spaced by the square root of the chord length: no cusps or loops on uneven points.</summary>
    Centripetal,
    /// <summary>Evenly spaced knots.</summary>
    Uniform,
}

/// <summary>
/// A Catmull-Rom curve through every point of a path, measured by arc length so that a position
/// can be asked for at a distance along the curve. The end tangents come from mirrored points.
/// </summary>
public sealed class Spline
{
    public const int SamplesPerSegment = 64;

    private readonly Vector3[] points;
    private readonly float alpha;
    private readonly float[] knots; // per segment: the knots of its two outer control points and its end, relative to its start
    private readonly float[] cumulative;

    public Spline(IReadOnlyList<Vector3> controlPoints, SplineKind kind = SplineKind.Centripetal)
    {
        ArgumentNullException.ThrowIfNull(controlPoints);
        if (controlPoints.Count == 0) throw new ArgumentException("A path needs at least one point.", nameof(controlPoints));
        points = WithoutRepeats(controlPoints);
        alpha = kind == SplineKind.Centripetal ? 0.5f : 0f;
        Kind = kind;
        var segments = points.Length - 1;
        knots = new float[segments * 3];
        for (var i = 0; i < segments; i++)
        {
            var (p0, p1, p2, p3) = ControlPoints(i);
            var k1 = Knot(p0, p1);
            var k2 = k1 + Knot(p1, p2);
            knots[i * 3] = k1;
            knots[i * 3 + 1] = k2;
            knots[i * 3 + 2] = k2 + Knot(p2, p3);
        }
        cumulative = new float[segments * SamplesPerSegment + 1];
        var previous = points[0];
        for (var i = 0; i < segments; i++)
        {
            for (var j = 1; j <= SamplesPerSegment; j++)
            {
                var index = i * SamplesPerSegment + j;
                var point = j == SamplesPerSegment ? points[i + 1] : PointAt(i, (float)j / SamplesPerSegment);
                cumulative[index] = cumulative[index - 1] + Vector3.Distance(previous, point);
                previous = point;
            }
        }
        Length = cumulative[^1];
    }

    public SplineKind Kind { get; }

    /// <summary>The points the curve passes through (repeated neighbours merged).</summary>
    public IReadOnlyList<Vector3> Points => points;

    public int SegmentCount => points.Length - 1;

    /// <summary>Arc length of the whole curve, in world units.</summary>
    public float Length { get; }

    public Vector3 Start => points[0];
    public Vector3 End => points[^1];

    /// <summary>The point at parameter <paramref name="t"/> (0..1) of segment <paramref name="segment"/>, which runs from point <c>segment</c> to the next.</summary>
    public Vector3 PointAt(int segment, float t)
    {
        if (points.Length == 1) return points[0];
        segment = Math.Clamp(segment, 0, SegmentCount - 1);
        t = Math.Clamp(t, 0f, 1f);
        var (p0, p1, p2, p3) = ControlPoints(segment);
        var k1 = knots[segment * 3];
        var k2 = knots[segment * 3 + 1];
        var k3 = knots[segment * 3 + 2];
        var k = k1 + (k2 - k1) * t;
        // Barry and Goldman's pyramid: it works for any knot spacing.
        var a1 = Blend(p0, p1, 0f, k1, k);
        var a2 = Blend(p1, p2, k1, k2, k);
        var a3 = Blend(p2, p3, k2, k3, k);
        var b1 = Blend(a1, a2, 0f, k2, k);
        var b2 = Blend(a2, a3, k1, k3, k);
        return Blend(b1, b2, k1, k2, k);
    }

    /// <summary>The point <paramref name="distance"/> world units along the curve from its start (clamped to the curve).</summary>
    public Vector3 PointAtDistance(float distance)
    {
        if (points.Length == 1) return points[0];
        var (segment, t) = Locate(distance);
        return PointAt(segment, t);
    }

    /// <summary>The unit direction of travel (in path order) at <paramref name="distance"/>; zero for a single point.</summary>
    public Vector3 DirectionAtDistance(float distance)
    {
        if (points.Length == 1) return Vector3.Zero;
        var (segment, t) = Locate(distance);
        const float step = 1f / (SamplesPerSegment * 8);
        var before = PointAt(segment, Math.Max(0f, t - step));
        var after = PointAt(segment, Math.Min(1f, t + step));
        var direction = after - before;
        if (direction.LengthSquared() < 1e-14f) direction = points[segment + 1] - points[segment];
        return direction.LengthSquared() < 1e-14f ? Vector3.Zero : Vector3.Normalize(direction);
    }

    private (int segment, float t) Locate(float distance)
    {
        if (!(distance > 0f)) return (0, 0f);
        if (distance >= Length) return (SegmentCount - 1, 1f);
        int low = 0, high = cumulative.Length - 1;
        while (high - low > 1)
        {
            var middle = (low + high) >> 1;
            if (cumulative[middle] <= distance) low = middle;
            else high = middle;
        }
        var span = cumulative[high] - cumulative[low];
        var within = span > 0f ? (distance - cumulative[low]) / span : 0f;
        var segment = low / SamplesPerSegment;
        var sample = low % SamplesPerSegment;
        return (segment, (sample + within) / SamplesPerSegment);
    }

    private (Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3) ControlPoints(int segment)
    {
        var p1 = points[segment];
        var p2 = points[segment + 1];
        var p0 = segment > 0 ? points[segment - 1] : 2f * p1 - p2;
        var p3 = segment + 2 < points.Length ? points[segment + 2] : 2f * p2 - p1;
        return (p0, p1, p2, p3);
    }

    private float Knot(Vector3 from, Vector3 to) => alpha == 0f ? 1f : MathF.Pow(Vector3.DistanceSquared(from, to), alpha * 0.5f);

    private static Vector3 Blend(Vector3 a, Vector3 b, float ka, float kb, float k)
    {
        var span = kb - ka;
        if (span <= 0f) return a;
        return a * ((kb - k) / span) + b * ((k - ka) / span);
    }

    private static Vector3[] WithoutRepeats(IReadOnlyList<Vector3> controlPoints)
    {
        var kept = new List<Vector3>(controlPoints.Count) { controlPoints[0] };
        for (var i = 1; i < controlPoints.Count; i++)
            if (Vector3.DistanceSquared(controlPoints[i], kept[^1]) > 1e-12f) kept.Add(controlPoints[i]);
        return kept.ToArray();
    }
}
