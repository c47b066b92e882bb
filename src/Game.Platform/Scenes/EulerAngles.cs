using System.Numerics;

namespace Game.Platform.Scenes;

/// <summary>
/// Conversions between rotations and Euler angles in the game's left-handed, y-up convention:
/// (pitch about x, yaw about y, roll about z) in degrees; positive yaw turns right, positive pitch
/// looks down; a rotation applies roll, then pitch, then yaw.
/// </summary>
public static class EulerAngles
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    public static Quaternion ToRotation(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * DegToRad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * DegToRad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * DegToRad);
        return Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Concatenate(qz, qx), qy));
    }

    public static Quaternion ToRotation(float pitch, float yaw, float roll) => ToRotation(new Vector3(pitch, yaw, roll));

    /// <summary>Euler angles of a rotation, each in [0, 360).</summary>
    public static Vector3 FromRotation(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        float pitch = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));
        float yaw, roll;
        if (MathF.Abs(forward.Y) < 0.99999f)
        {
            yaw = MathF.Atan2(forward.X, forward.Z);
            roll = MathF.Atan2(right.Y, up.Y);
        }
        else
        {
            // Looking straight up or down: yaw and roll turn about the same axis, so roll is taken as 0.
            yaw = MathF.Atan2(-right.Z, right.X);
            roll = 0f;
        }
        return new Vector3(Normalize(pitch * RadToDeg), Normalize(yaw * RadToDeg), Normalize(roll * RadToDeg));
    }

    /// <summary>The rotation whose forward axis points along <paramref name="direction"/>, with no roll.</summary>
    public static Quaternion LookRotation(Vector3 direction)
    {
        if (direction.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var d = Vector3.Normalize(direction);
        float yaw = MathF.Atan2(d.X, d.Z) * RadToDeg;
        float pitch = MathF.Asin(Math.Clamp(-d.Y, -1f, 1f)) * RadToDeg;
        return ToRotation(pitch, yaw, 0f);
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Normalize(float degrees)
    {
        var result = degrees % 360f;
        if (result < 0f) result += 360f;
        return result >= 360f ? 0f : result;
    }
}
