using System.Numerics;
using System.Text.Json.Serialization;
using Game.Field;

namespace Game.Server.Battles.Shots;

/// <summary>
/// One shot of a turn as a device sent it: its time on the turn's clock, the ray's origin and direction. The
/// server adds <see cref="Target"/>, the index of the target whose hit the shot explains, or null.
/// </summary>
internal sealed record BattleShot(
    [property: JsonPropertyName("t")] double Time,
    [property: JsonPropertyName("o")] double[] Origin,
    [property: JsonPropertyName("d")] double[] Direction,
    [property: JsonPropertyName("h")] int? Target = null)
{
    /// <summary>The same shot as sent: the server's finding aside.</summary>
    public bool SameShot(BattleShot other) =>
        Time.Equals(other.Time) && Origin.AsSpan().SequenceEqual(other.Origin) && Direction.AsSpan().SequenceEqual(other.Direction);

    public FieldShot ToField() => new(Time, ToVector(Origin), ToVector(Direction));

    public double OriginDistanceFrom(Vector3 point) => Distance(Origin, point.X, point.Y, point.Z);

    public double DirectionLength => Distance(Direction, 0, 0, 0);

    private static double Distance(double[] v, double x, double y, double z) =>
        Math.Sqrt((v[0] - x) * (v[0] - x) + (v[1] - y) * (v[1] - y) + (v[2] - z) * (v[2] - z));

    private static Vector3 ToVector(double[] v) => new((float)v[0], (float)v[1], (float)v[2]);
}
