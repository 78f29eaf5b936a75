/*
 * Draws three lines of mixed text in a bare scene and checks the cat, dog and warning signs in two
 * ways. A log listener collects missing-glyph messages while the frames run, then the captured
 * picture is searched for bright pixels inside each sign's cell. Line builds the text objects, and
 * Cell turns a laid-out glyph into the pixel box to count, so it needs frames to have run first.
 */
using System.Numerics;
using Tavren.Chart;
using Tavren.Runtime;
using Tavren.Scoring;
using Tavren.Selection;

namespace Tavren.WindowTests;

/// <summary>
/// The signs the game writes among its words (the Special levels' cat and dog, the result screen's warning) in
/// the shipped font, at a title's and a label's size, next to Latin and Chinese text (font-signs.png).
/// </summary>
[Collection(WindowCollection.Name)]
public class FontSignsWindowTests
{
    /// <summary>
    /// Cell also uses the height to flip y, so the window must really have this size.
    /// </summary>
    private const int Width = 1280, Height = 720;

    [Fact]
    public void CatDogAndWarningAreDrawnGlyphsNotBoxes()
    {
        using var run = new WindowRun(Width, Height);
        var camera = new GameObject("Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>().BackgroundColor = new Color(0.07f, 0.08f, 0.13f);
        GameObject canvas = GameObject.CreateUI("Signs Canvas");
        canvas.AddComponent<Canvas>();

        string cat = SPEmojis.Dictionary["ed9184c6-6e9f-4501-a882-3f7728b7e099"], dog = SPEmojis.Dictionary["efe065f8-0aee-460f-87b9-eccae95f73b2"];
        string warning = SummaryRules.RealityChangeText(12.5, 12.5, overflow: true);
        // Each box is 1.5 times its font size high: the lines span 40 to 148, 160 to 220 and 240
        // to 282 pixels from the top, so no line's ink falls in another's cells.
        Text[] lines =
        [
            Line(canvas.Transform, $"SP {cat}  SP {dog}  Lv.13  {warning}", 72, 40),
            Line(canvas.Transform, $"特殊 {cat} 难度 {dog} · Reality {warning} +0.12", 40, 160),
            Line(canvas.Transform, UnlockCondition.DogbiteText + " Hg", 28, 240),
        ];

        var missing = new List<string>();
        void Listen(LogEntry e)
        {
            if (e.Message.Contains("has no glyph", StringComparison.Ordinal)) missing.Add(e.Message);
        }
        // Subscribed before the first frame, so messages logged while the text is first laid out
        // and drawn are caught.
        Log.Subscribe(Listen);
        try
        {
            run.Frames(10);
            Picture pic = run.Capture("font-signs");
            Assert.Empty(missing);
            // Each sign puts ink of its own in its cell, as much as a letter beside it does.
            foreach (Text line in lines)
                foreach (int sign in new[] { 0x1F408, 0x1F415, 0x26A0 })
                    for (int i = 0; i < line.Layout.GlyphCount; i++)
                        if (line.Layout.Glyphs[i].Codepoint == sign)
                        {
                            (int x0, int y0, int x1, int y1) = Cell(line, i);
                            // The text colour is about 242 in each channel and the background at
                            // most about 33, so 150 separates ink from background.
                            int ink = pic.Count(x0, y0, x1, y1, p => p.r > 150 && p.g > 150 && p.b > 150);
                            // More than a twelfth of the cell must be ink: a 60x84 cell has 5040
                            // pixels and needs over 420.
                            Assert.True(ink > (x1 - x0) * (y1 - y0) / 12, $"U+{sign:X4} in '{line.Value}' drew {ink} bright pixels in {x1 - x0}x{y1 - y0}");
                        }
        }
        finally
        {
            Log.Unsubscribe(Listen);
        }
    }

    private static Text Line(Transform parent, string value, float size, float top)
    {
        GameObject obj = GameObject.CreateUI("Line " + top, parent);
        Text t = obj.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = new Color(0.95f, 0.95f, 0.97f);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        RectTransform rt = obj.RectTransform!;
        // Anchor and pivot sit at the top left with y pointing up, so the negated top moves the
        // line down; the width leaves a 40-pixel margin on both sides.
        rt.Anchor = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = new Vector2(40, -top);
        rt.SizeDelta = new Vector2(Width - 80, size * 1.5f);
        return t;
    }

    /// <summary>The window box (pixels from the top left) of one laid-out glyph's advance cell.</summary>
    private static (int x0, int y0, int x1, int y1) Cell(Text text, int index)
    {
        PlacedGlyph g = text.Layout.Glyphs[index];
        TextLine line = text.Layout.Lines[g.Line];
        Vector3 a = text.RectTransform.TransformPoint(new Vector3(g.X, line.Top, 0));
        Vector3 b = text.RectTransform.TransformPoint(new Vector3(g.X + g.Advance, line.Top - line.Height, 0));
        // World y grows upwards and picture y downwards, so the larger y becomes the top edge: 680
        // in a 720-pixel window gives row 40. Near edges round down and far edges up, which keeps
        // partly covered pixels in the box.
        return ((int)MathF.Min(a.X, b.X), (int)(Height - MathF.Max(a.Y, b.Y)), (int)MathF.Ceiling(MathF.Max(a.X, b.X)), (int)MathF.Ceiling(Height - MathF.Min(a.Y, b.Y)));
    }
}
