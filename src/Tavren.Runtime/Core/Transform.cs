using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// Position, rotation (Euler degrees, applied z, then x, then y) and scale of an object relative to its parent.
/// y points up; a positive z rotation turns counter-clockwise as seen by the camera. The world matrix is
/// cached and recomputed only after this transform or one of its parents changed.
/// </summary>
public class Transform : Component
{
    private Vector3 localPosition;
    private Vector3 localEulerAngles;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    internal readonly List<Transform> children = new();
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private bool dirty = true;

    /// <summary>Bumped whenever the world matrix changes, so drawers can skip unchanged work.</summary>
    public int Version { get; private set; }

    public Transform? Parent => parent;

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            if (localPosition == value) return;
            localPosition = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => localEulerAngles;
        set
        {
            if (localEulerAngles == value) return;
            localEulerAngles = value;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            if (localScale == value) return;
            localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation about the view axis, in degrees.</summary>
    public float LocalRotationZ
    {
        get => localEulerAngles.Z;
        set => LocalEulerAngles = localEulerAngles with { Z = value };
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (dirty) Recompute();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;

    /// <summary>World position; setting it moves the object within its parent so that it lands there.</summary>
    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set
        {
            if (parent == null) LocalPosition = value;
            else LocalPosition = Vector3.Transform(value, parent.WorldToLocalMatrix);
        }
    }

    /// <summary>World rotation about the view axis (sum of the z rotations up the chain; exact without x/y turns).</summary>
    public float RotationZ => localEulerAngles.Z + (parent?.RotationZ ?? 0f);

    /// <summary>Approximate world scale: the product of the local scales up the chain.</summary>
    public Vector3 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == parent) return;
        for (Transform? p = newParent; p != null; p = p.parent)
        {
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own child");
        }
        Vector3 world = worldPositionStays ? Position : default;
        bool wasActive = GameObject.ActiveInHierarchy;
        parent?.children.Remove(this);
        if (parent == null) GameObject.Scene?.RemoveRoot(GameObject);
        parent = newParent;
        if (parent != null) parent.children.Add(this);
        else GameObject.Scene?.AddRoot(GameObject);
        MarkDirty();
        if (worldPositionStays) Position = world;
        if (wasActive != GameObject.ActiveInHierarchy) World.PropagateActive(GameObject);
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? GameObject.Scene?.RootIndex(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parent == null) return;
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>The child (or descendant, with "a/b" paths) of the given name.</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            foreach (Transform c in current.children)
            {
                if (c.GameObject.Name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    protected virtual void OnSiblingOrderChanged() { }

    protected void MarkDirty()
    {
        if (dirty) return;
        dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    /// <summary>The local matrix; rect transforms add their anchoring to it.</summary>
    protected virtual Matrix4x4 ComputeLocalMatrix() => LocalMatrix(localPosition, localEulerAngles, localScale);

    public static Matrix4x4 LocalMatrix(Vector3 position, Vector3 eulerDegrees, Vector3 scale)
    {
        const float deg = MathF.PI / 180f;
        if (eulerDegrees.X == 0f && eulerDegrees.Y == 0f)
        {
            // The common 2D case, written out: scale, then a turn about the view axis, then the move.
            (float sin, float cos) = MathF.SinCos(eulerDegrees.Z * deg);
            return new Matrix4x4(
                scale.X * cos, scale.X * sin, 0f, 0f,
                -scale.Y * sin, scale.Y * cos, 0f, 0f,
                0f, 0f, scale.Z, 0f,
                position.X, position.Y, position.Z, 1f);
        }
        Matrix4x4 m = Matrix4x4.CreateScale(scale);
        if (eulerDegrees.Z != 0f) m *= Matrix4x4.CreateRotationZ(eulerDegrees.Z * deg);
        if (eulerDegrees.X != 0f) m *= Matrix4x4.CreateRotationX(eulerDegrees.X * deg);
        if (eulerDegrees.Y != 0f) m *= Matrix4x4.CreateRotationY(eulerDegrees.Y * deg);
        m.Translation += position;
        return m;
    }

    private void Recompute()
    {
        Matrix4x4 local = ComputeLocalMatrix();
        localToWorld = parent == null ? local : local * parent.LocalToWorldMatrix;
        dirty = false;
        Version++;
    }

    /// <summary>Places a newly made transform under its parent, before any component of it is live.</summary>
    internal void InitParent(Transform p)
    {
        parent = p;
        p.children.Add(this);
        dirty = true;
    }

    internal void ForgetParentOnDestroy()
    {
        parent?.children.Remove(this);
        parent = null;
    }
}
