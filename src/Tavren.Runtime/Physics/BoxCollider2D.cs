using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// A rectangular touch area in its object's plane: <see cref="Offset"/> and <see cref="Size"/> in local units,
/// turned and scaled with the object. Used to find what lies under a finger.
/// </summary>
public sealed class BoxCollider2D : Component
{
    internal static readonly List<BoxCollider2D> Live = new();

    public Vector2 Offset { get; set; }

    public Vector2 Size { get; set; } = Vector2.One;

    protected internal override void OnEnable() => Live.Add(this);

    protected internal override void OnDisable() => Live.Remove(this);

    /// <summary>Whether a world point (its x and y; z is ignored) lies inside the box.</summary>
    public bool OverlapPoint(Vector2 world)
    {
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        // Work in the box's own plane: the world point through the inverse of the object's 2D transform.
        var affine = new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
        if (!Matrix3x2.Invert(affine, out Matrix3x2 inverse)) return false;
        Vector2 local = Vector2.Transform(world, inverse) - Offset;
        return MathF.Abs(local.X) <= Size.X * 0.5f && MathF.Abs(local.Y) <= Size.Y * 0.5f;
    }
}

/// <summary>Point queries against the live touch areas.</summary>
public static class Physics2D
{
    /// <summary>Every enabled box containing the point, in the order the boxes became live; the list is filled, not made.</summary>
    public static void OverlapPointAll(Vector2 world, List<BoxCollider2D> results)
    {
        results.Clear();
        List<BoxCollider2D> live = BoxCollider2D.Live;
        for (int i = 0; i < live.Count; i++)
        {
            if (live[i].OverlapPoint(world)) results.Add(live[i]);
        }
    }
}
