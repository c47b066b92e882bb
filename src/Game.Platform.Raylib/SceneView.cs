using System.Numerics;

namespace Game.Platform.Raylib;

/// <summary>
/// The camera's view and projection for raylib. The game's world is left-handed; raylib's is
/// right-handed. The conversion happens here and nowhere else: the world is mirrored along x and
/// then looked at with raylib's usual right-handed look-at, so a point to the camera's right in the
/// game shows on the right of the screen. Model matrices stay in the game's own space.
/// Matrices here use System.Numerics' row-vector order; <see cref="ToRaylib"/> turns them into
/// raylib's column-vector order.
/// </summary>
internal readonly struct SceneView
{
    private static readonly Matrix4x4 MirrorX = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public SceneView(Vector3 position, Quaternion rotation, float fieldOfViewDegrees, float aspect, float near, float far)
    {
        Position = position;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var eye = Mirror(position);
        View = MirrorX * Matrix4x4.CreateLookAt(eye, eye + Mirror(forward), Mirror(up));
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 2f);
        var f = 1f / MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * MathF.PI / 360f);
        aspect = aspect > 0f ? aspect : 1f;
        // OpenGL's perspective (depth to -1..1), written for row vectors.
        Projection = new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
        Forward = forward;
        Up = up;
    }

    public Vector3 Position { get; }
    public Vector3 Forward { get; }
    public Vector3 Up { get; }
    /// <summary>Game world to raylib's eye space (the mirror included).</summary>
    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }

    /// <summary>Normalised device coordinates of a world point (x right, y up, -1..1 on screen); w &lt;= 0 behind the camera.</summary>
    public Vector4 ToClip(Vector3 worldPoint) => Vector4.Transform(new Vector4(worldPoint, 1f), View * Projection);

    public static Matrix4x4 ToRaylib(Matrix4x4 rowVectorMatrix) => Matrix4x4.Transpose(rowVectorMatrix);

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
}
