using System.Numerics;

namespace Tavren.Runtime;

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-sliced by the sprite's border: corners keep their size, edges and centre stretch.</summary>
    Sliced,
    /// <summary>Only part of the sprite shown, by <see cref="Image.FillAmount"/> (bars, dials, timers).</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    /// <summary>A full turn around the centre.</summary>
    Radial360,
}

/// <summary>
/// A picture in the UI: a sprite (or plain colour when there is none) drawn simple, nine-sliced or filled.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>For simple and filled images: keep the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>For sliced images: draw the middle part too (off for frames).</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>For sliced images: sprite pixels per canvas unit of the border (2 draws the corners half as big).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0–1: how much of a filled image shows.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Where the fill starts: horizontal 0 left, 1 right; vertical 0 bottom, 1 top; radial 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills run clockwise from their origin.</summary>
    public bool FillClockwise { get; set; } = true;

    public float PreferredWidth => Sprite?.Region.Width ?? 0f;

    public float PreferredHeight => Sprite?.Region.Height ?? 0f;

    public float MinWidth => 0f;

    public float MinHeight => 0f;

    public float FlexibleWidth => -1f;

    public float FlexibleHeight => -1f;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite != null) RectTransform.SetSizeWithCurrentAnchors(Sprite.Region.Size);
    }

    internal override void Emit(UiDrawContext context)
    {
        Color color = DrawColor(context.Alpha);
        if (color.a <= 0f) return;
        Sprite? sprite = Sprite;
        if (sprite != null && sprite.Texture.IsDisposed) return;
        RectTransform rt = RectTransform;
        Rect r = rt.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        Matrix4x4 m = context.ToTarget(rt);
        IDeviceTexture texture = sprite?.Texture.Device ?? Graphics.Device.White;
        Vector2 uv0 = sprite?.UvMin ?? Vector2.Zero, uv1 = sprite?.UvMax ?? Vector2.One;
        Color32 c = Color32.From(color);
        switch (Type)
        {
            case ImageType.Sliced when sprite != null && sprite.Border != Vector4.Zero:
                EmitSliced(context.List, texture, m, r, sprite, c);
                break;
            case ImageType.Filled:
                EmitFilled(context.List, texture, m, Fit(r, sprite), uv0, uv1, c);
                break;
            default:
            {
                Rect f = Fit(r, sprite);
                Span<Vertex> v = context.List.Add(texture, 4);
                int k = 0;
                UiDrawContext.Quad(v, ref k, m, f.X, f.Y, f.XMax, f.YMax, uv0.X, uv0.Y, uv1.X, uv1.Y, c);
                break;
            }
        }
    }

    /// <summary>The rectangle shrunk to the sprite's proportions when asked, around the pivot.</summary>
    private Rect Fit(Rect r, Sprite? sprite)
    {
        if (!PreserveAspect || sprite == null || sprite.Region.Height <= 0 || Type == ImageType.Sliced) return r;
        float aspect = sprite.Region.Width / sprite.Region.Height;
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        Vector2 pivot = RectTransform.Pivot;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y + (r.Height - h) * pivot.Y, w, h);
    }

    private void EmitSliced(DrawList list, IDeviceTexture texture, in Matrix4x4 m, Rect r, Sprite sprite, Color32 c)
    {
        // Border in sprite pixels (left, bottom, right, top); in canvas units it is divided by the multiplier,
        // and shrunk evenly when the rectangle is smaller than the two borders together.
        Vector4 b = sprite.Border;
        float ppu = PixelsPerUnitMultiplier > 0 ? PixelsPerUnitMultiplier : 1f;
        float left = b.X / ppu, bottom = b.Y / ppu, right = b.Z / ppu, top = b.W / ppu;
        if (left + right > r.Width && left + right > 0)
        {
            float k = r.Width / (left + right);
            left *= k;
            right *= k;
        }
        if (bottom + top > r.Height && bottom + top > 0)
        {
            float k = r.Height / (bottom + top);
            bottom *= k;
            top *= k;
        }
        Span<float> xs = stackalloc float[] { r.X, r.X + left, r.XMax - right, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + bottom, r.YMax - top, r.YMax }; // bottom up
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Rect reg = sprite.Region;
        Span<float> us = stackalloc float[] { reg.X / tw, (reg.X + b.X) / tw, (reg.XMax - b.Z) / tw, reg.XMax / tw };
        Span<float> vs = stackalloc float[] { reg.YMax / th, (reg.YMax - b.Y) / th, (reg.Y + b.W) / th, reg.Y / th }; // bottom up
        int quads = FillCenter ? 9 : 8;
        Span<Vertex> v = list.Add(texture, quads * 4);
        int k2 = 0;
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !FillCenter) continue;
                UiDrawContext.Quad(v, ref k2, m, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j + 1], us[i + 1], vs[j], c);
            }
        }
    }

    private void EmitFilled(DrawList list, IDeviceTexture texture, in Matrix4x4 m, Rect r, Vector2 uv0, Vector2 uv1, Color32 c)
    {
        float amount = Math.Clamp(FillAmount, 0f, 1f);
        if (amount <= 0f) return;
        if (FillMethod == FillMethod.Radial360)
        {
            EmitRadial(list, texture, m, r, uv0, uv1, c, amount);
            return;
        }
        float x0 = r.X, x1 = r.XMax, y0 = r.Y, y1 = r.YMax;
        float u0 = uv0.X, u1 = uv1.X, vTop = uv0.Y, vBottom = uv1.Y;
        if (FillMethod == FillMethod.Horizontal)
        {
            if (FillOrigin == 1)
            {
                x0 = x1 - r.Width * amount;
                u0 = u1 - (u1 - u0) * amount;
            }
            else
            {
                x1 = x0 + r.Width * amount;
                u1 = u0 + (u1 - u0) * amount;
            }
        }
        else if (FillOrigin == 1)
        {
            y0 = y1 - r.Height * amount;
            vBottom = vTop + (vBottom - vTop) * amount;
        }
        else
        {
            y1 = y0 + r.Height * amount;
            vTop = vBottom - (vBottom - vTop) * amount;
        }
        Span<Vertex> v = list.Add(texture, 4);
        int k = 0;
        UiDrawContext.Quad(v, ref k, m, x0, y0, x1, y1, u0, vTop, u1, vBottom, c);
    }

    /// <summary>
    /// A pie from the origin's edge, as up to eight slices of 45° (one per half side of the rectangle). Each slice is
    /// a triangle from the centre, written as a quad whose last two corners coincide.
    /// </summary>
    private void EmitRadial(DrawList list, IDeviceTexture texture, in Matrix4x4 m, Rect r, Vector2 uv0, Vector2 uv1, Color32 c, float amount)
    {
        float total = amount * 8f;
        int slices = (int)MathF.Ceiling(total);
        Span<Vertex> v = list.Add(texture, slices * 4);
        float start = (FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f }; // degrees, 0 = right, counter-clockwise
        float dir = FillClockwise ? -1f : 1f;
        Vector2 centre = r.Center;
        int k = 0;
        for (int s = 0; s < slices; s++)
        {
            float a0 = start + dir * 45f * s;
            float a1 = start + dir * 45f * MathF.Min(s + 1, total);
            Vector2 p0 = OnEdge(r, centre, a0), p1 = OnEdge(r, centre, a1);
            Put(v, ref k, m, centre, r, uv0, uv1, c);
            Put(v, ref k, m, p0, r, uv0, uv1, c);
            Put(v, ref k, m, p1, r, uv0, uv1, c);
            Put(v, ref k, m, p1, r, uv0, uv1, c);
        }
    }

    /// <summary>Where a ray from the centre at an angle leaves the rectangle (angles measured as on a square).</summary>
    private static Vector2 OnEdge(Rect r, Vector2 centre, float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float k = 1f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        return new Vector2(centre.X + dx * k * r.Width / 2f, centre.Y + dy * k * r.Height / 2f);
    }

    private static void Put(Span<Vertex> v, ref int k, in Matrix4x4 m, Vector2 p, Rect r, Vector2 uv0, Vector2 uv1, Color32 c)
    {
        float fx = (p.X - r.X) / r.Width, fy = (p.Y - r.Y) / r.Height;
        Vector3 t = Vector3.Transform(new Vector3(p, 0), m);
        v[k++] = new Vertex(t.X, t.Y, uv0.X + (uv1.X - uv0.X) * fx, uv1.Y + (uv0.Y - uv1.Y) * fy, c);
    }
}
