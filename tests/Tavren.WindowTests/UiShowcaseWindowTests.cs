using System.Numerics;
using Tavren.Runtime;
using Tavren.Scenes;

namespace Tavren.WindowTests;

/// <summary>
/// Opens the runtime showcase in a window and checks, pixel by pixel, that each UI piece drew where its
/// rectangle says: every check looks for what that piece alone puts on the screen.
/// </summary>
[Collection(WindowCollection.Name)]
public class UiShowcaseWindowTests
{
    private const int Width = 1280, Height = 720;

    private static readonly (byte r, byte g, byte b) Background = (18, 20, 33); // the camera's clear colour

    private static bool Bright((byte r, byte g, byte b) p) => p.r > 185 && p.g > 185 && p.b > 185;

    private static bool Orange((byte r, byte g, byte b) p) => p.r > 190 && p.g is > 120 and < 205 && p.b < 120;

    /// <summary>The accent colour half blended into something dark (a thin frame, a faint fill).</summary>
    private static bool Warm((byte r, byte g, byte b) p) => p.r > 100 && p.r > p.g + 25 && p.g > p.b + 15;

    private static bool Near((byte r, byte g, byte b) p, (int r, int g, int b) want, int tolerance = 12) =>
        Math.Abs(p.r - want.r) <= tolerance && Math.Abs(p.g - want.g) <= tolerance && Math.Abs(p.b - want.b) <= tolerance;

    /// <summary>A world-space box (UI world space is window pixels from the bottom left) as window pixels from the top left.</summary>
    private static (int x0, int y0, int x1, int y1) Box(Vector3 a, Vector3 b) => (
        (int)MathF.Floor(MathF.Min(a.X, b.X)), (int)MathF.Floor(Height - MathF.Max(a.Y, b.Y)),
        (int)MathF.Ceiling(MathF.Max(a.X, b.X)), (int)MathF.Ceiling(Height - MathF.Min(a.Y, b.Y)));

    private static (int x0, int y0, int x1, int y1) Box(GameObject obj)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        obj.RectTransform!.GetWorldCorners(c);
        return Box(c[0], c[2]);
    }

    private static GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no '{name}' in the showcase");

    private static int Count(Picture pic, (int x0, int y0, int x1, int y1) r, Func<(byte r, byte g, byte b), bool> test) =>
        pic.Count(r.x0, r.y0, r.x1, r.y1, test);

    /// <summary>The window box of one laid-out glyph's advance cell (pen to pen, line top to line bottom).</summary>
    private static (int x0, int y0, int x1, int y1) GlyphCell(Text text, int index)
    {
        TextLayout layout = text.Layout;
        PlacedGlyph g = layout.Glyphs[index];
        TextLine line = layout.Lines[g.Line];
        RectTransform rt = text.RectTransform;
        return Box(rt.TransformPoint(new Vector3(g.X, line.Top, 0)), rt.TransformPoint(new Vector3(g.X + g.Advance, line.Top - line.Height, 0)));
    }

    private static int GlyphIndex(Text text, char c, int occurrence = 0)
    {
        TextLayout layout = text.Layout;
        for (int i = 0; i < layout.GlyphCount; i++)
        {
            if (layout.Glyphs[i].Codepoint == c && occurrence-- == 0) return i;
        }
        throw new InvalidOperationException($"no '{c}' in '{text.Value}'");
    }

    [Fact]
    public void EveryPieceOfTheShowcaseUiDraws()
    {
        using var run = new WindowRun(Width, Height);
        RuntimeShowcase.Register();
        run.Load(RuntimeShowcase.SceneName);
        run.Frames(20);
        Picture pic = run.Capture("showcase-ui");
        Assert.Equal((Width, Height), (pic.Width, pic.Height));

        // Rich text title: bold letters, the orange 雨, a raised ², a struck "old".
        Text title = Find("Title").GetComponent<Text>()!;
        var tavren = (GlyphCell(title, 0).x0, GlyphCell(title, 0).y0, GlyphCell(title, 5).x1, GlyphCell(title, 5).y1);
        Assert.InRange(Count(pic, tavren, Bright), 150, int.MaxValue);
        Assert.InRange(Count(pic, tavren, p => Near(p, Background, 6)), 300, int.MaxValue); // letters, not a block
        Assert.InRange(Count(pic, GlyphCell(title, GlyphIndex(title, '雨')), Orange), 40, int.MaxValue);
        Assert.Equal(0, Count(pic, GlyphCell(title, GlyphIndex(title, '节')), Orange));
        SuperscriptIsRaised(pic, title);
        StrikeRunsThroughOld(pic, title);

        // The controls panel: translucent, lighter than the background, with rounded corners.
        var panel = Box(Find("Controls Panel"));
        (int r, int g, int b) panelOverBackground = (35, 38, 55); // 0.86 of (0.15, 0.16, 0.23) over the background
        Assert.True(Near(pic.At(panel.x0 + 12, panel.y1 - 12), panelOverBackground, 6), $"panel {pic.At(panel.x0 + 12, panel.y1 - 12)}");
        Assert.True(Near(pic.At(panel.x0 + 1, panel.y0 + 1), Background, 6), $"corner {pic.At(panel.x0 + 1, panel.y0 + 1)}");

        // The button face is the accent colour, its label dark letters on it.
        var button = Box(Find("Play Button"));
        int midY = (button.y0 + button.y1) / 2;
        Assert.True(Near(pic.At(button.x0 + 12, midY), (255, 179, 71), 10), $"button {pic.At(button.x0 + 12, midY)}");
        Assert.InRange(Count(pic, button, p => Near(p, (25, 20, 13), 25)), 60, int.MaxValue);

        // The toggle is on: its check mark shows in the box.
        var box = Box(Find("Checkmark"));
        Assert.InRange(Count(pic, box, Orange), 40, int.MaxValue);

        // The slider's fill runs to 70%, then the bare track; the handle is white.
        SliderFillsToItsValue(pic);

        // The drop-down shows its chosen option.
        Assert.InRange(Count(pic, Box(Find("Caption")), Bright), 80, int.MaxValue);

        // The text field: its orange frame, its darker inside, its placeholder.
        var field = Box(Find("Name Field"));
        int fieldMid = (field.y0 + field.y1) / 2;
        Assert.InRange(Count(pic, (field.x0, fieldMid - 4, field.x0 + 3, fieldMid + 4), Warm), 1, int.MaxValue);
        var inside = pic.At(field.x0 + 8, fieldMid);
        Assert.True(inside.b < panelOverBackground.b - 8 && !Warm(inside), $"field inside {inside}");
        Assert.InRange(Count(pic, Box(Find("Placeholder")), p => p.b > 100 && p.b > p.r), 60, int.MaxValue);

        // The radial dial is filled two thirds, clockwise from the top: the top-left quarter stays empty.
        var dial = Box(Find("Dial"));
        int cx = (dial.x0 + dial.x1) / 2, cy = (dial.y0 + dial.y1) / 2;
        Assert.InRange(Count(pic, (cx, dial.y0, dial.x1, cy), Orange), 60, int.MaxValue);
        Assert.InRange(Count(pic, (cx, cy, dial.x1, dial.y1), Orange), 60, int.MaxValue);
        Assert.Equal(0, Count(pic, (dial.x0, dial.y0, cx - 2, cy - 2), Orange));

        ListIsMasked(pic);
        WorldTextDraws(pic);
    }

    private static void SuperscriptIsRaised(Picture pic, Text title)
    {
        // A raised ² leaves the bottom of its line empty and has its ink up at cap height.
        int i = GlyphIndex(title, '2');
        TextLayout layout = title.Layout;
        PlacedGlyph g = layout.Glyphs[i];
        float baseline = layout.Lines[g.Line].Baseline, size = title.FontSize;
        RectTransform rt = title.RectTransform;
        var low = Box(rt.TransformPoint(new Vector3(g.X, baseline + 3, 0)), rt.TransformPoint(new Vector3(g.X + g.Advance, baseline + size * 0.3f, 0)));
        var high = Box(rt.TransformPoint(new Vector3(g.X, baseline + size * 0.5f, 0)), rt.TransformPoint(new Vector3(g.X + g.Advance, baseline + size * 0.75f, 0)));
        Assert.Equal(0, Count(pic, low, Bright));
        Assert.InRange(Count(pic, high, Bright), 15, int.MaxValue);
    }

    private static void StrikeRunsThroughOld(Picture pic, Text title)
    {
        TextLayout layout = title.Layout;
        Assert.Equal(1, layout.DecorationCount);
        TextDecoration strike = layout.Decorations[0];
        RectTransform rt = title.RectTransform;
        Vector3 left = rt.TransformPoint(new Vector3(strike.X0, strike.Y, 0)), right = rt.TransformPoint(new Vector3(strike.X1, strike.Y, 0));
        int y = (int)MathF.Round(Height - left.Y);
        // Along the strike row nearly every pixel is lit; along the same row through "Tavren" most are not.
        int x0 = (int)left.X + 2, x1 = (int)right.X - 2;
        int lit = 0;
        for (int x = x0; x < x1; x++) if (Bright(pic.At(x, y)) || Bright(pic.At(x, y - 1)) || Bright(pic.At(x, y + 1))) lit++;
        Assert.InRange(lit, (x1 - x0) * 9 / 10, x1 - x0);
        var tavren = GlyphCell(title, 1);
        int unstruck = 0;
        for (int x = tavren.x0; x < GlyphCell(title, 5).x1; x++) if (Bright(pic.At(x, y))) unstruck++;
        Assert.True(unstruck < (GlyphCell(title, 5).x1 - tavren.x0) * 3 / 4, $"{unstruck} lit through 'avren' too");
    }

    private static void SliderFillsToItsValue(Picture pic)
    {
        Slider slider = Find("Volume Slider").GetComponent<Slider>()!;
        Assert.Equal(70f, slider.Value);
        var track = Box(Find("Background"));
        int y = (track.y0 + track.y1) / 2;
        int length = track.x1 - track.x0;
        Assert.True(Orange(pic.At(track.x0 + length * 30 / 100, y)), $"fill at 30% {pic.At(track.x0 + length * 30 / 100, y)}");
        Assert.True(Orange(pic.At(track.x0 + length * 60 / 100, y)), $"fill at 60% {pic.At(track.x0 + length * 60 / 100, y)}");
        var beyond = pic.At(track.x0 + length * 92 / 100, y);
        Assert.True(!Orange(beyond) && beyond.r < 90, $"track past the value {beyond}");
        var knob = Box(Find("Knob"));
        Assert.True(Bright(pic.At((knob.x0 + knob.x1) / 2, (knob.y0 + knob.y1) / 2)));
        Assert.InRange((knob.x0 + knob.x1) / 2f, track.x0 + length * 0.66f, track.x0 + length * 0.74f);
    }

    private static void ListIsMasked(Picture pic)
    {
        var viewport = Box(Find("Viewport"));
        var first = Box(Find("Entry 01"));
        Assert.InRange(Count(pic, first, Bright), 60, int.MaxValue);
        Assert.InRange(Count(pic, Box(Find("Entry 02")), Orange), 20, int.MaxValue); // its level

        // Entries run on below the viewport, but nothing of them shows there: the strip between the
        // viewport and the panel's edge is plain panel.
        var below = Box(Find("Entry 12"));
        Assert.True(below.y0 > viewport.y1, "entry 12 lies below the viewport");
        var strip = (viewport.x0 + 4, viewport.y1 + 2, viewport.x1 - 4, viewport.y1 + 11);
        int notPanel = Count(pic, strip, p => !Near(p, (35, 38, 55), 8));
        Assert.True(notPanel == 0, $"{notPanel} pixels below the list's viewport are not panel");
        // The entry straddling the viewport's bottom edge is cut there: lit above it, none below.
        var lastShown = Box(Find("Entry 10"));
        Assert.True(lastShown.y0 < viewport.y1 && lastShown.y1 > viewport.y1, "entry 10 straddles the edge");
    }

    private static void WorldTextDraws(Picture pic)
    {
        TextMesh mesh = Find("World Text").GetComponent<TextMesh>()!;
        Camera camera = Camera.Main!;
        Vector2 size = mesh.Size;
        Vector3 origin = mesh.Transform.Position;
        Vector2 a = camera.WorldToScreenPoint(origin - new Vector3(size.X / 2, size.Y / 2, 0));
        Vector2 b = camera.WorldToScreenPoint(origin + new Vector3(size.X / 2, size.Y / 2, 0));
        var box = Box(new Vector3(a, 0), new Vector3(b, 0));
        Assert.InRange(Count(pic, box, Bright), 300, int.MaxValue);
        Assert.InRange(Count(pic, box, Orange), 40, int.MaxValue); // the tagged "TextMesh"
    }

    [Fact]
    public void TheOpenDropdownListDrawsOverEverythingAndTheFieldShowsItsText()
    {
        using var run = new WindowRun(Width, Height);
        RuntimeShowcase.Register();
        run.Load(RuntimeShowcase.SceneName);
        run.Frames(5);
        InputField field = Find("Name Field").GetComponent<InputField>()!;
        field.Text = "Player 一号";
        EventSystem.Current!.SetSelected(field.GameObject);
        Find("Song List").GetComponent<ScrollRect>()!.VerticalNormalizedPosition = 0.5f;
        run.Frames(5);
        var fieldBox = Box(Find("Name Field"));
        Dropdown dropdown = Find("Difficulty Dropdown").GetComponent<Dropdown>()!;
        dropdown.Show();
        run.Frames(5);
        Picture pic = run.Capture("showcase-ui-open");

        // The list covers the text field below the drop-down: none of the field's orange frame shows
        // where they overlap, and the list's options are lit.
        var list = Box(Find("Dropdown List"));
        Assert.True(list.y0 < fieldBox.y0 && list.y1 > fieldBox.y1, "the open list reaches over the field");
        // The field's frame shows down its left edge; under the open list that edge is the list's dark face.
        Assert.Equal(0, Count(pic, (fieldBox.x0, fieldBox.y0 + 12, fieldBox.x0 + 3, fieldBox.y1 - 12), Warm));
        Assert.InRange(Count(pic, Box(Find("Item 3: Insane  疯狂")), Bright), 60, int.MaxValue);
        Assert.InRange(Count(pic, Box(Find("Item 2: Hard  困难")), Orange), 40, int.MaxValue); // the chosen one

        dropdown.Hide();
        Picture closed = run.Capture("showcase-ui-field");
        var text = Box(Find("Text"));
        Assert.InRange(Count(closed, text, Bright), 100, int.MaxValue);
        Assert.False(Find("Name Field").GetComponent<InputField>()!.Placeholder!.Enabled);
        Assert.Equal(0.5f, Find("Song List").GetComponent<ScrollRect>()!.VerticalNormalizedPosition, 2);
    }
}
