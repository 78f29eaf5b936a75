using Tavren.Runtime;

namespace Tavren.Scenes;

/// <summary>
/// The showcase's screen filters: colour that breathes slowly (saturation and a touch of contrast) and a faint
/// colour fringe that swells now and then, so a glance at the scene shows the filter chain running.
/// </summary>
public static class RuntimeShowcaseFilter
{
    public static void Attach(Camera camera)
    {
        var grading = new ColorGrading("Showcase grading");
        var fringe = new ChromaticAberration("Showcase fringe");
        camera.AddFilter(grading);
        camera.AddFilter(fringe);
        Breathe breathe = camera.GameObject.AddComponent<Breathe>();
        breathe.Camera = camera;
        breathe.Grading = grading;
        breathe.Fringe = fringe;
    }

    private sealed class Breathe : Component
    {
        public Camera? Camera;
        public ColorGrading? Grading;
        public ChromaticAberration? Fringe;

        protected override void Update()
        {
            float t = Time.GameTime;
            // Slow enough to read as mood rather than flicker; contrast stays close to 1 so dark blues keep their hue.
            Grading!.Saturation = 1f + 0.3f * MathF.Sin(t * 0.6f);
            Grading.Contrast = 1f + 0.05f * MathF.Sin(t * 0.45f + 1f);
            // A soft pulse every few seconds that never quite reaches a visible double image.
            float pulse = MathF.Pow(0.5f + 0.5f * MathF.Sin(t * 1.1f), 4f);
            Fringe!.Intensity = 0.05f + 0.25f * pulse;
        }

        protected override void OnDestroy()
        {
            if (Camera != null)
            {
                Camera.Filters.Remove(Grading!);
                Camera.Filters.Remove(Fringe!);
            }
            Grading?.Dispose();
            Fringe?.Dispose();
        }
    }
}
