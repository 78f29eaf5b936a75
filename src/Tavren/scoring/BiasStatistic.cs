using System.Globalization;
using System.Numerics;
using Tavren.Runtime;

namespace Tavren.Scoring;

/// <summary>
/// How early or late the play's hits were: counts per millisecond from −70 to +70 ms, drawn as a filled curve
/// that rises from a floor at a tenth of its area to the full height at the fullest millisecond.
/// </summary>
public sealed class BiasStatistic : Component
{
    /// <summary>Offsets −70 … +70 ms.</summary>
    public const int Range = 70;
    public const int Buckets = Range * 2 + 1;

    public BiasDisplayer BiasDisplay = null!;

    /// <summary>Holds the curve; its rectangle is the curve's area.</summary>
    public MeshGraphic MeshHolder = null!;

    public Color Color = Color.White;

    /// <summary>Colour of the curve at its floor; the fill fades from this to <see cref="Color"/> at the top.</summary>
    public Color? FloorColor;

    private Mesh? mesh;

    /// <summary>The labels "-70ms" … "0ms", "+1ms" … "+70ms".</summary>
    public static readonly string[] RangeName = MakeNames();

    /// <summary>Counts the play's notes, hands counts and labels to the cursor, resets it and redraws the curve.</summary>
    public void UpdateStatistic(IReadOnlyList<JudgedNote> notes)
    {
        if (mesh == null)
        {
            mesh = new Mesh();
            MeshHolder.Mesh = mesh;
            MeshHolder.Color = Color;
        }
        float[] counts = Count(notes);
        BiasDisplay.Statistic = counts;
        BiasDisplay.RangeName = RangeName;
        BiasDisplay.ResetDisplay();
        Rect area = MeshHolder.RectTransform.Rect;
        BuildCurve(mesh, counts, area.Center.X - area.Width / 2f, area.Center.Y - area.Height / 2f, area.Width, area.Height);
        if (FloorColor is Color floor) Shade(mesh, floor, area.Center.Y - area.Height / 2f, area.Height);
    }

    /// <summary>The bucket of a timing error, or −1 outside −70 … +70 ms: i ÷ 1000 ≤ e &lt; (i + 1) ÷ 1000 in single precision.</summary>
    public static int Bucket(float error)
    {
        if (float.IsNaN(error)) return -1;
        int i = (int)MathF.Floor(error * 1000f);
        while (i / 1000f > error) i--;
        while ((i + 1) / 1000f <= error) i++;
        return i is < -Range or > Range ? -1 : i + Range;
    }

    /// <summary>Counts per bucket of the notes that say something about timing, drags left out.</summary>
    public static float[] Count(IReadOnlyList<JudgedNote> notes)
    {
        var counts = new float[Buckets];
        for (int n = 0; n < notes.Count; n++)
        {
            JudgedNote note = notes[n];
            if (!note.CountsForTiming || note.Type == HitType.Drag) continue;
            int j = Bucket(note.JudgeBias);
            if (j >= 0) counts[j]++;
        }
        return counts;
    }

    /// <summary>
    /// Six vertices per segment between neighbouring buckets, two triangles down to the bottom, 840 in all,
    /// indexed in vertex order; texture coordinates are the position within the area. With nothing counted the
    /// curve lies flat on its floor.
    /// </summary>
    public static void BuildCurve(Mesh mesh, float[] counts, float left, float bottom, float width, float height)
    {
        float max = 0;
        for (int j = 0; j < counts.Length; j++) max = MathF.Max(max, counts[j]);
        int segments = counts.Length - 1;
        var vertices = new Vector3[segments * 6];
        var uv = new Vector2[vertices.Length];
        var triangles = new int[vertices.Length];
        int k = 0;
        for (int j = 0; j < segments; j++)
        {
            Vector2 p0 = Point(j), p1 = Point(j + 1);
            Add(new Vector2(p0.X, bottom));
            Add(p0);
            Add(p1);
            Add(new Vector2(p0.X, bottom));
            Add(p1);
            Add(new Vector2(p1.X, bottom));
        }
        mesh.Vertices = vertices;
        mesh.UV = uv;
        mesh.Triangles = triangles;
        mesh.Colors = null;

        Vector2 Point(int j) => new(left + width * j / segments, bottom + height * (0.1f + 0.9f * (max > 0 ? counts[j] / max : 0)));

        void Add(Vector2 p)
        {
            vertices[k] = new Vector3(p, 0);
            uv[k] = new Vector2((p.X - left) / width, (p.Y - bottom) / height);
            triangles[k] = k;
            k++;
        }
    }

    // A fill that fades from the floor colour at the bottom to white (the graphic's colour) at the top.
    private static void Shade(Mesh mesh, Color floor, float bottom, float height)
    {
        var colors = new Color[mesh.Vertices.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            float t = Math.Clamp((mesh.Vertices[i].Y - bottom) / height, 0f, 1f);
            colors[i] = new Color(floor.r + (1 - floor.r) * t, floor.g + (1 - floor.g) * t, floor.b + (1 - floor.b) * t, floor.a + (1 - floor.a) * t);
        }
        mesh.Colors = colors;
    }

    private static string[] MakeNames()
    {
        var names = new string[Buckets];
        for (int j = 0; j < Buckets; j++)
        {
            int i = j - Range;
            names[j] = string.Format(CultureInfo.InvariantCulture, "{0}{1}ms", i > 0 ? "+" : "", i);
        }
        return names;
    }
}
