/*
 * Runs filters in a real window with the audio clock held by hand, so each one's life depends on
 * the times the test sets and not on how fast frames come. Five filters first run together over a
 * grey picture with a white square, and must have a material and log no error. The clock then
 * jumps past their end, which must destroy them, before a dissolve and a radial glow are each
 * captured alone and judged by pixels. One error list spans the whole run.
 */
using System.Numerics;
using Tavren.Anomalies.Filters;
using Tavren.Audio;
using Tavren.Runtime;

namespace Tavren.WindowTests;

/// <summary>The special events' screen filters on a real driver: every shader compiles, and one is looked at.</summary>
[Collection(WindowCollection.Name)]
public class ScreenFilterWindowTests
{
    /// <summary>
    /// Holds one value for good: start and end are the same moment and the result ignores the time
    /// asked for, so a captured frame does not depend on progress through a ramp.
    /// </summary>
    private sealed class At(float time, object value) : IValueControl
    {
        public bool Instant => true;
        public float StartTime => time;
        public float EndTime => time;
        public object? EndValue => value;
        public object? Control(float t) => value;
    }

    [Fact]
    public void EveryFilterCompilesAndTheRadialGlowClosesInFromTheEdges()
    {
        using var run = new WindowRun();
        var errors = new List<LogEntry>();
        void Listen(LogEntry e)
        {
            if (e.Type is LogType.Error or LogType.Exception) errors.Add(e);
        }
        Log.Subscribe(Listen);
        try
        {
            var cameraObject = new GameObject("Camera");
            cameraObject.Transform.LocalPosition = new Vector3(0, 0, -10);
            Camera camera = cameraObject.AddComponent<Camera>();
            camera.BackgroundColor = new Color(0.5f, 0.5f, 0.5f, 1f);
            // Sixteen opaque white pixels at 4 per unit make a one-unit sprite; the scale of 2
            // below makes the square two units wide around the centre.
            byte[] white = Enumerable.Repeat((byte)255, 4 * 4 * 4).ToArray();
            var square = new GameObject("square");
            square.Transform.LocalScale = new Vector3(2, 2, 1);
            square.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(Texture2D.FromPixels("white", 4, 4, white, smooth: false), pixelsPerUnit: 4);
            var res = new Dictionary<string, GameObject> { ["Camera"] = cameraObject };

            AudioUpdate.HoldAt(0.5f);
            CustomFilter[] all =
            [
                FilterManager.StartFilter<ColorGlitch>(res, 0f, 1f),
                FilterManager.StartFilter<CompressFilter>(res, 0f, 1f),
                FilterManager.StartFilter<Dissolve>(res, 0f, 1f),
                FilterManager.StartFilter<RadialGlow>(res, 0f, 1f),
                FilterManager.StartFilter<SineWarp>(res, 0f, 1f),
            ];
            // Indexes follow the order of the array above, so reordering it would send these
            // values to the wrong filters. The radial glow, index 3, gets none here.
            all[0].AddValueControl("_Strength", new At(0f, 0.05f));
            all[1].AddValueControl("_Strength", new At(0f, 0.3f));
            all[2].AddValueControl("_Value", new At(0f, 0.3f));
            all[4].AddValueControl("_WarpStrength", new At(0f, 0.01f));
            all[4].AddValueControl("_Opacity", new At(0f, 1f));
            run.Frames(2);
            run.Capture("filters-all");
            Assert.Empty(errors);
            foreach (CustomFilter f in all) Assert.True(f.Material != null, $"{f.GetType().Name} has no material");

            // Past the shared end of 1 s; the frame lets the filters end, so none of them colours
            // the later captures.
            AudioUpdate.HoldAt(2f);
            run.Frames(1);
            Assert.All(all, f => Assert.True(f.IsDestroyed));
            Dissolve dissolve = FilterManager.StartFilter<Dissolve>(res, 2f, 2.2f);
            // Starts before the filter does, so the value already holds at the 2.1 s captured.
            dissolve.AddValueControl("_Value", new At(1.9f, 0.5f));
            AudioUpdate.HoldAt(2.1f);
            run.Frames(2);
            Picture burnt = run.Capture("filter-dissolve");
            int black = burnt.Count(0, 0, 1280, 720, p => p.r < 10 && p.g < 10 && p.b < 10);
            // Of 921,600 pixels, 184,320 to 737,280 must be black: partly dissolved, neither
            // untouched nor gone. The background is mid-grey, so it does not count as black
            // itself.
            Assert.InRange(black, 1280 * 720 / 5, 1280 * 720 * 4 / 5);
            AudioUpdate.HoldAt(2.25f);
            run.Frames(1);
            Assert.True(dissolve.IsDestroyed);
            RadialGlow glow = FilterManager.StartFilter<RadialGlow>(res, 2f, 3f);
            glow.AddValueControl("_Opacity", new At(1.9f, 1f));
            glow.AddValueControl("_Radius", new At(1.9f, 0.4f));
            glow.AddValueControl("_Intensity", new At(1.9f, 0.05f));
            glow.AddValueControl("_Color", new At(1.9f, new Color(0f, 1f, 0f, 1f)));
            AudioUpdate.HoldAt(2.5f);
            run.Frames(2);
            Picture pic = run.Capture("filter-radial-glow");
            // Outside the ring green light lies over the grey picture at 60 %: 128 + 0.6 × (255 − 128) ≈ 204 in
            // green, red and blue unchanged.
            (byte r, byte g, byte b) edge = pic.At(20, 20);
            Assert.True(edge.r is > 120 and < 136 && edge.b is > 120 and < 136 && edge.g is > 196 and < 212, $"green glow at the edge, got {edge}");
            Assert.Equal((255, 255, 255), pic.At(640, 360));
            (byte r, byte g, byte b) inside = pic.At(640, 150);
            // 210 pixels above the centre lies beyond the white square, so this reads the
            // background.
            Assert.True(inside.r is > 120 and < 136 && inside.g is > 120 and < 136, $"grey inside the ring, got {inside}");
            Assert.Empty(errors);
        }
        finally
        {
            Log.Unsubscribe(Listen);
            // The clock is static and would otherwise stay at 2.5 s for whatever runs next.
            AudioUpdate.HoldAt(0f);
        }
    }
}
