using System.Numerics;
using Tavren.Audio;
using Tavren.Play;
using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>
/// The play scene's rain (resource object "Rain"): a 2D rain whose streaks thicken with <see cref="Intensity"/>,
/// three looping rain sounds (light, medium, heavy) mixed by the intensity, and falling particles whose start
/// colour an event may choose. The rain shows while its object is active.
/// </summary>
/// <remarks>
/// <para>The streaks are two layers of slanted lines fixed to the screen (a far, faint, slower one and a near,
/// brighter, faster one), drawn over the chart and its covers and under the play UI; more, longer, faster and
/// more slanted as the intensity rises. The drops are the particle system, born all over the view and falling
/// with the streaks.</para>
/// <para>The sounds play at the sound-effect volume setting ("HitVolume"), as every sound of the play does:
/// light alone at intensity 0, medium alone at 0.5, heavy alone at 1, each pair crossfaded at equal power
/// between. Like the play's music, they pause while the play is paused (pause screen and resume countdown,
/// and the retry's black screen) and go on where they were; hiding the rain stops them.</para>
/// </remarks>
public sealed class RainController : Component
{
    /// <summary>World drawing order of the far and near streaks and of the drops: over the chart and its covers.</summary>
    public const int FarOrder = 110, NearOrder = 111, DropOrder = 112;

    private const int MaxFar = 240, MaxNear = 200;

    private readonly List<MusicPlayer> sounds = new();
    private readonly List<string?> clips = new();
    private readonly Layer far = new(MaxFar), near = new(MaxNear);
    private GameObject? streaks;
    private TriangleMeshRenderer? farMesh, nearMesh;
    private Texture2D? streakTexture, dropFallback;
    private uint seed = 0x9E3779B9;
    private bool seeded;

    /// <summary>0 (a drizzle) … 1 (a downpour).</summary>
    public float Intensity { get; set; } = 0.3f;

    /// <summary>The falling particles; null until the scene gives them.</summary>
    public ParticleEmitter? Particles { get; set; }

    /// <summary>The camera whose screen the rain falls over; the main camera when none is set.</summary>
    public Camera? View { get; set; }

    /// <summary>The rain sounds still attached, light to heavy.</summary>
    public IReadOnlyList<MusicPlayer> Sounds => sounds;

    public void AddSound(MusicPlayer sound) => AddSound(sound, null);

    /// <summary>Adds a rain sound that loads <paramref name="clip"/> when the rain first shows.</summary>
    public void AddSound(MusicPlayer sound, string? clip)
    {
        sounds.Add(sound);
        clips.Add(clip);
    }

    /// <summary>Takes every rain sound away (they stop and are destroyed with their objects).</summary>
    public void RemoveSounds()
    {
        for (int i = 0; i < sounds.Count; i++)
        {
            sounds[i].Stop();
            Destroy(sounds[i].GameObject);
        }
        sounds.Clear();
        clips.Clear();
    }

    /// <summary>Each falling particle starts with a colour drawn between these two.</summary>
    public void SetParticleStartColor(Color a, Color b)
    {
        StartColorA = a;
        StartColorB = b;
    }

    public Color StartColorA { get; private set; } = new(1f, 1f, 1f, 0.3f);

    public Color StartColorB { get; private set; } = new(1f, 1f, 1f, 0.3f);

    /// <summary>The volumes of the light, medium and heavy sounds at an intensity, before the volume setting.</summary>
    public static (float light, float medium, float heavy) Mix(float intensity)
    {
        float i = Math.Clamp(intensity, 0f, 1f);
        return (MathF.Sqrt(MathF.Max(0f, 1f - 2f * i)), MathF.Sqrt(1f - MathF.Abs(2f * i - 1f)), MathF.Sqrt(MathF.Max(0f, 2f * i - 1f)));
    }

    /// <summary>The streak meshes (far, near) once the rain has shown, for checks.</summary>
    internal (TriangleMeshRenderer? far, TriangleMeshRenderer? near) StreakMeshes => (farMesh, nearMesh);

    protected override void OnEnable()
    {
        EnsureStreaks();
        streaks?.SetActive(true);
        for (int i = 0; i < sounds.Count; i++)
        {
            if (sounds[i].Clip != null || clips[i] is not string name) continue;
            sounds[i].Clip = Resources.Load<AudioClip>(name);
            sounds[i].Loop = true;
        }
        if (Particles != null)
        {
            Particles.Sprite ??= ScreenWeather.Picture("Anomalies/raindrop", ref dropFallback);
            Particles.SortingOrder = DropOrder;
            Particles.Lifetime = 0.45f;
            Particles.Spread = 4f;
            Particles.StartSize = 0.07f;
            Particles.EndSize = 0.05f;
            Particles.EndColor = new Color(1f, 1f, 1f, 0f);
            Particles.MaxParticles = 400;
            Particles.Emitting = true;
        }
        LateUpdate();
    }

    protected override void OnDisable()
    {
        if (streaks != null && !streaks.IsDestroyed) streaks.SetActive(false);
        if (Particles != null && !Particles.IsDestroyed)
        {
            Particles.Emitting = false;
            Particles.Clear();
        }
    }

    protected override void OnDestroy()
    {
        if (streaks != null && !streaks.IsDestroyed) Destroy(streaks);
        streakTexture?.Dispose();
        dropFallback?.Dispose();
    }

    protected override void LateUpdate()
    {
        Camera? camera = View ?? Camera.Main;
        float i = Math.Clamp(Intensity, 0f, 1f);
        float slant = 10f + 12f * i;
        if (camera != null)
        {
            float height = 2f * camera.OrthographicSize;
            float width = height * camera.Aspect(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
            float dt = Time.DeltaTime;
            // Far: thin, faint and slow; near: longer, brighter and faster. Both denser as the rain grows.
            far.Step(this, (int)(60 + 180 * i), 10f + 8f * i, 0.28f + 0.3f * i, 0.014f, slant, width, height, dt);
            near.Step(this, (int)(25 + 175 * i), 16f + 10f * i, 0.5f + 0.55f * i, 0.024f, slant, width, height, dt);
            if (farMesh != null) far.WriteTo(farMesh);
            if (nearMesh != null) near.WriteTo(nearMesh);
            if (farMesh != null) farMesh.Color = new Color(0.72f, 0.8f, 0.92f, 0.16f + 0.12f * i);
            if (nearMesh != null) nearMesh.Color = new Color(0.82f, 0.88f, 0.97f, 0.3f + 0.18f * i);
            if (Particles != null)
            {
                ScreenWeather.Place(Particles, camera, slant, 0.5f);
                Particles.Rate = 40f + 260f * i;
                Particles.SpeedMin = 12f + 8f * i;
                Particles.SpeedMax = 18f + 10f * i;
                Particles.StartColor = StartColorA;
                Particles.StartColorB = StartColorB;
            }
        }
        MixSounds(i);
    }

    private void MixSounds(float intensity)
    {
        (float light, float medium, float heavy) = Mix(intensity);
        float setting = SndPlayer.HitVolume;
        bool paused = PlayPaused();
        for (int k = 0; k < sounds.Count; k++)
        {
            MusicPlayer s = sounds[k];
            if (s.IsDestroyed || s.Clip == null) continue;
            float weight = k switch { 0 => light, 1 => medium, _ => heavy };
            s.Volume = weight * setting;
            if (paused)
            {
                if (s.IsPlaying) s.Pause();
            }
            else if (!s.IsPlaying && s.IsActiveAndEnabled)
            {
                if (s.IsPaused) s.UnPause();
                else s.Play();
            }
        }
    }

    /// <summary>The play is held: its pause screen or resume countdown shows, or a retry is under way.</summary>
    private static bool PlayPaused() =>
        GamePlayLoops.Instance is { } loops && (loops.PauseShown || loops.CountDownShown) || GamePlayAdapter.Retrying;

    private void EnsureStreaks()
    {
        if (streaks != null && !streaks.IsDestroyed) return;
        Camera? camera = View ?? Camera.Main;
        if (camera == null) return;
        // A child of the camera is fixed to the screen: the rain falls down the screen whatever the chart's camera does.
        streaks = new GameObject("Rain Streaks", camera.Transform);
        streaks.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        streakTexture ??= StreakTexture();
        farMesh = Mesh("Far", FarOrder);
        nearMesh = Mesh("Near", NearOrder);

        TriangleMeshRenderer Mesh(string name, int order)
        {
            var obj = new GameObject("Rain Streaks " + name, streaks.Transform);
            TriangleMeshRenderer mesh = obj.AddComponent<TriangleMeshRenderer>();
            mesh.Texture = streakTexture;
            mesh.SortingOrder = order;
            return mesh;
        }
    }

    /// <summary>A streak fades in from its tail (top row, transparent) to its head (bottom row, opaque).</summary>
    private static Texture2D StreakTexture()
    {
        const int w = 4, h = 32;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            float t = y / (float)(h - 1);
            byte a = (byte)(255 * t * t);
            for (int x = 0; x < w; x++)
            {
                int k = (y * w + x) * 4;
                rgba[k] = rgba[k + 1] = rgba[k + 2] = 255;
                rgba[k + 3] = a;
            }
        }
        return Texture2D.FromPixels("rain-streak", w, h, rgba);
    }

    private float Next()
    {
        if (!seeded)
        {
            seeded = true;
            seed ^= (uint)GetHashCode() | 1u;
        }
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed >> 8) * (1f / 16777216f);
    }

    /// <summary>One layer of streaks: positions in screen units about the view's centre, moved each frame.</summary>
    private sealed class Layer(int max)
    {
        private readonly float[] x = new float[max], y = new float[max], pace = new float[max];
        private int count;
        private float length, width, slant;

        public void Step(RainController rain, int wanted, float speed, float len, float thick, float slantDeg, float w, float h, float dt)
        {
            wanted = Math.Min(wanted, x.Length);
            length = len;
            width = thick;
            slant = slantDeg * (MathF.PI / 180f);
            (float sin, float cos) = MathF.SinCos(slant);
            // New streaks anywhere on the view, so a rain that starts or thickens fills the screen at once.
            while (count < wanted)
            {
                x[count] = (rain.Next() - 0.5f) * (w + h * 0.6f);
                y[count] = (rain.Next() - 0.5f) * (h + len * 2f);
                pace[count] = 0.8f + 0.4f * rain.Next();
                count++;
            }
            count = wanted;
            float bottom = -h / 2f - len;
            for (int i = 0; i < count; i++)
            {
                float d = speed * pace[i] * dt;
                x[i] += sin * d;
                y[i] -= cos * d;
                if (y[i] < bottom)
                {
                    y[i] += h + len * 2f;
                    // Back in at the top, somewhere across a band wide enough that the slant never leaves a corner dry.
                    x[i] = (rain.Next() - 0.5f) * (w + h * 0.6f) - sin / MathF.Max(cos, 0.1f) * h * 0.5f;
                }
            }
        }

        public void WriteTo(TriangleMeshRenderer mesh)
        {
            mesh.SetVertexCount(count * 6);
            (float sin, float cos) = MathF.SinCos(slant);
            var along = new Vector2(sin, -cos);
            var across = new Vector2(cos, sin) * (width * 0.5f);
            for (int i = 0; i < count; i++)
            {
                var head = new Vector2(x[i], y[i]);
                Vector2 tail = head - along * length;
                int k = i * 6;
                Put(mesh, k, tail - across, 0f, 0f);
                Put(mesh, k + 1, tail + across, 1f, 0f);
                Put(mesh, k + 2, head + across, 1f, 1f);
                Put(mesh, k + 3, tail - across, 0f, 0f);
                Put(mesh, k + 4, head + across, 1f, 1f);
                Put(mesh, k + 5, head - across, 0f, 1f);
            }
        }

        private static void Put(TriangleMeshRenderer mesh, int i, Vector2 p, float u, float v)
        {
            mesh.SetVertex(i, new Vector3(p, 0f));
            mesh.SetUv(i, new Vector2(u, v));
        }
    }
}
