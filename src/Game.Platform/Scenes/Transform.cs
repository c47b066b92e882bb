/*
 * Stores only local position, rotation and scale, and works out world values on each read by going
 * up the parent chain, so moving a parent needs no update of its children. The world setters
 * convert the given value into the parent's space and write the local fields. SetParent and
 * DetachAll are the only places that change the links, and they keep the parent reference and the
 * parent's child list in step.
 */
using System.Numerics;

namespace Game.Platform.Scenes;

/// <summary>Position, rotation and scale of a game object, relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPositionValue;
    private Quaternion localRotationValue = Quaternion.Identity;
    private Vector3 localScaleValue = Vector3.One;

    internal Transform(GameObject owner) => gameObject = owner;

    public GameObject gameObject { get; }
    public Transform? parent { get; private set; }
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 localPosition { get => localPositionValue; set => localPositionValue = value; }
    /// <summary>
    /// Normalized on each write, so that rounding errors from repeated turns do not build up; the
    /// world setter passes through here too.
    /// </summary>
    public Quaternion localRotation { get => localRotationValue; set => localRotationValue = Quaternion.Normalize(value); }
    public Vector3 localScale { get => localScaleValue; set => localScaleValue = value; }

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // Vectors are multiplied from the left, so scale acts first and translation last: with
            // scale 2, no rotation and position (5,0,0), the local point (1,0,0) becomes (7,0,0).
            var local = Matrix4x4.CreateScale(localScaleValue)
                      * Matrix4x4.CreateFromQuaternion(localRotationValue)
                      * Matrix4x4.CreateTranslation(localPositionValue);
            return parent is null ? local : local * parent.localToWorldMatrix;
        }
    }

    public Vector3 position
    {
        // The local position is given in the parent's space, so the parent's matrix applies, not
        // this transform's own.
        get => parent is null ? localPositionValue : Vector3.Transform(localPositionValue, parent.localToWorldMatrix);
        set => localPositionValue = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parent is null ? localRotationValue : Quaternion.Concatenate(localRotationValue, parent.rotation);
        // Concatenate applies its first argument first. Undoing the parent's turn leaves the local
        // part: a world turn of 120 degrees about Y under a parent turned 90 about Y stores 30.
        set => localRotation = parent is null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(parent.rotation));
    }

    public Vector3 eulerAngles
    {
        get => EulerAngles.FromRotation(rotation);
        set => rotation = EulerAngles.ToRotation(value);
    }

    public Vector3 localEulerAngles
    {
        get => EulerAngles.FromRotation(localRotationValue);
        set => localRotation = EulerAngles.ToRotation(value);
    }

    /// <summary>
    /// A product per axis that ignores rotation, so below a rotated parent with unequal scales it
    /// only approximates the true world scale.
    /// </summary>
    public Vector3 lossyScale => parent is null ? localScaleValue : localScaleValue * parent.lossyScale;

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Matrix4x4.Invert(localToWorldMatrix, out var inverse);
        return Vector3.Transform(worldPoint, inverse);
    }

    /// <summary>Turns the object so that its forward axis points at <paramref name="worldPoint"/>, world up kept up.</summary>
    public void LookAt(Vector3 worldPoint)
    {
        var direction = worldPoint - position;
        // A target closer than about 1e-6 gives no usable direction, so the rotation stays as it
        // is.
        if (direction.LengthSquared() < 1e-12f) return;
        rotation = EulerAngles.LookRotation(direction);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    /// <summary>Rotates the object about the line through <paramref name="point"/> along <paramref name="axis"/>.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        // Swings the offset from the point: 90 degrees about Y through the origin moves (1,0,0) to
        // (0,0,-1).
        position = point + Vector3.Transform(position - point, turn);
        // The turn comes last and so acts about the world axis, whereas Rotate puts its turn first
        // to act about the object's own axes.
        rotation = Quaternion.Concatenate(rotation, turn);
    }

    /// <summary>Turns the object by Euler angles about its own axes.</summary>
    public void Rotate(Vector3 degrees) => localRotation = Quaternion.Concatenate(EulerAngles.ToRotation(degrees), localRotationValue);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(newParent, parent)) return;
        // A loop in the chain would make the world properties recurse without end. The walk starts
        // at the new parent itself, so parenting to oneself is refused too.
        for (var p = newParent; p is not null; p = p.parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"'{gameObject.name}' cannot become a child of its own descendant.");

        // Read before the links change, because these values depend on the old parent.
        var worldPosition = position;
        var worldRotation = rotation;
        var worldScale = lossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            position = worldPosition;
            rotation = worldRotation;
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            // World scale 6 under a parent of scale 2 gives local scale 3.
            localScale = new Vector3(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y), Divide(worldScale.Z, parentScale.Z));
        }
        gameObject.OnParentChanged();
    }

    /// <summary>The direct child with this name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var child in children)
            if (child.gameObject.name == name) return child;
        return null;
    }

    /// <summary>
    /// Keeps the local values and its own children, and does not call OnParentChanged.
    /// </summary>
    internal void DetachAll()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    /// <summary>
    /// A parent scale of nearly zero leaves the value undivided instead of producing infinity or
    /// NaN.
    /// </summary>
    private static float Divide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
