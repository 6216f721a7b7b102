using System.Numerics;

namespace RailPark.Engine.Core;

/// <summary>
/// Placement of a game object: local position, rotation and scale relative to the parent, and the
/// world placement derived from them. World values are cached and recomputed when a local value of
/// the object or of an ancestor changes.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = [];
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 world = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool worldDirty = true;

    // The inverse of the world matrix, worked out when first needed after the world placement changed
    // (children placed in world terms under a parent that stands still reuse it frame after frame).
    private Matrix4x4 inverseWorld;
    private bool inverseKnown;
    private bool inverseInvertible;

    // The world scale when it is the same along every axis all the way up (the world matrix is then a
    // rotation times that scale plus a move, whose inverse needs no general inversion); NaN otherwise.
    private float worldScale = 1f;
    private int worldStamp;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    /// <summary>
    /// Set once the UI has laid this object out (or found it above a canvas): from then on a change of its
    /// local placement tells the UI that its next layout may differ (see <see cref="UI.UiChanges"/>).
    /// </summary>
    internal bool ReadByUi { get; set; }

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    /// <summary>The children as the list itself: the engine's own walks over the tree go through it, with no enumerator to allocate.</summary>
    internal List<Transform> ChildList => children;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
            NoteUi();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = MathUtil.Unit(value);
            MarkDirty();
            NoteUi();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
            NoteUi();
        }
    }

    /// <summary>Gives every one of <paramref name="targets"/> the same local rotation, normalised once for all of them.</summary>
    public static void SetLocalRotation(Transform[] targets, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(targets);
        var q = MathUtil.Unit(rotation);
        foreach (var t in targets)
        {
            t.localRotation = q;
            t.MarkDirty();
            t.NoteUi();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>
    /// Counts the times the world placement was worked out again: while it stays the same, so does the
    /// world matrix, and a reader that kept what it built from the matrix needs no look at the matrix itself.
    /// </summary>
    internal int WorldStamp
    {
        get
        {
            Refresh();
            return worldStamp;
        }
    }

    /// <summary>The world matrix itself, worked out first if it is out of date.</summary>
    internal ref readonly Matrix4x4 WorldMatrix
    {
        get
        {
            Refresh();
            return ref world;
        }
    }

    /// <summary>World matrix (row-vector convention: world = local * matrix).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return world;
        }
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return world.Translation;
        }

        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }

        // A world rotation is unit, so its conjugate is its inverse.
        set => LocalRotation = Parent is null ? value : Quaternion.Conjugate(Parent.Rotation) * value;
    }

    /// <summary>Scale of the object in the world, ignoring skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return float.IsFinite(worldScale) ? new Vector3(worldScale) : Parent is null ? localScale : Parent.LossyScale * localScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Refresh();
        if (!inverseKnown)
        {
            inverseInvertible = float.IsFinite(worldScale) && worldScale != 0f
                ? RigidInverse(world, worldScale, out inverseWorld)
                : Matrix4x4.Invert(world, out inverseWorld);
            inverseKnown = true;
        }

        return inverseInvertible ? Vector3.Transform(worldPoint, inverseWorld) : worldPoint - world.Translation;
    }

    /// <summary>
    /// A move in world terms as a move in this object's own terms: its turn and scale undone, its position
    /// not. For an object scaled evenly all the way up this needs no inverse matrix at all.
    /// </summary>
    public Vector3 InverseTransformVector(Vector3 worldVector)
    {
        Refresh();
        return float.IsFinite(worldScale) && worldScale != 0f
            ? Vector3.Transform(worldVector, Quaternion.Conjugate(worldRotation)) / worldScale
            : InverseTransformPoint(world.Translation + worldVector) - InverseTransformPoint(world.Translation);
    }

    public Vector3 InverseTransformDirection(Vector3 worldDirection) =>
        Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns the object so that its forward axis points at the target, with up as close to <paramref name="up"/> as possible.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() > 1e-12f)
        {
            Rotation = MathUtil.LookRotation(dir, up);
        }
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Moves the object under a new parent, keeping its world placement when asked.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true) =>
        GameObject.SetParentInternal(parent?.GameObject, worldPositionStays);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public int GetSiblingIndex() => Parent is null ? 0 : Parent.children.IndexOf(this);

    internal void AttachTo(Transform? parent, bool worldPositionStays)
    {
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        TreeVersion.Changed(GameObject);
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        TreeVersion.Changed(GameObject);
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }

        MarkDirty();
        NoteUi();
    }

    internal void DetachChildForDestroy(Transform child)
    {
        children.Remove(child);
        TreeVersion.Changed(GameObject);
    }

    internal void CopyLocalFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        MarkDirty();
        NoteUi();
    }

    private void NoteUi()
    {
        if (ReadByUi)
        {
            UI.UiChanges.Note();
        }
    }

    /// <summary>
    /// The inverse of a rotation times a scale <paramref name="scale"/> the same along every axis, plus a
    /// move: the rotation's rows become its columns, divided by the scale twice over (once to undo it on
    /// the rows, once more for the scale they carry), and the move is undone through them.
    /// </summary>
    private static bool RigidInverse(in Matrix4x4 m, float scale, out Matrix4x4 inverse)
    {
        var k = 1f / (scale * scale);
        inverse = new Matrix4x4(
            m.M11 * k, m.M21 * k, m.M31 * k, 0f,
            m.M12 * k, m.M22 * k, m.M32 * k, 0f,
            m.M13 * k, m.M23 * k, m.M33 * k, 0f,
            0f, 0f, 0f, 1f);
        var t = m.Translation;
        inverse.Translation = -((t.X * new Vector3(inverse.M11, inverse.M12, inverse.M13))
            + (t.Y * new Vector3(inverse.M21, inverse.M22, inverse.M23))
            + (t.Z * new Vector3(inverse.M31, inverse.M32, inverse.M33)));
        return float.IsFinite(k);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    private void MarkDirty()
    {
        // A clean object never sits under a dirty one, so an object that is already dirty has dirty descendants.
        if (worldDirty)
        {
            return;
        }

        worldDirty = true;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!worldDirty)
        {
            return;
        }

        // Scale, then rotation, then translation, built row by row: the rows of the rotation scaled, and the
        // position as the last row. Adding zero turns a negative zero into a positive one, as the product of
        // the three matrices does, so the result is the same to the bit.
        var local = Matrix4x4.CreateFromQuaternion(localRotation);
        local.X = (local.X * localScale.X) + Vector4.Zero;
        local.Y = (local.Y * localScale.Y) + Vector4.Zero;
        local.Z = (local.Z * localScale.Z) + Vector4.Zero;
        local.W = new Vector4(localPosition, 1f) + Vector4.Zero;
        // The same to the bit along every axis, so that the scale of the whole chain is what multiplying the
        // chain's scales axis by axis gives.
        var scale = MathUtil.SameBits(localScale.X, localScale.Y) && MathUtil.SameBits(localScale.Y, localScale.Z) ? localScale.X : float.NaN;
        if (Parent is null)
        {
            world = local;
            worldRotation = localRotation;
            worldScale = scale;
        }
        else
        {
            world = local * Parent.LocalToWorld;
            worldRotation = MathUtil.Unit(Parent.Rotation * localRotation);
            worldScale = Parent.worldScale * scale;
        }

        worldDirty = false;
        inverseKnown = false;
        worldStamp++;
    }
}
