using Tavren.Runtime;

namespace Tavren.Anomalies;

/// <summary>
/// The play scene's rain (resource object "Rain"): a 2D rain whose streaks thicken with <see cref="Intensity"/>,
/// three looping rain sounds (light, medium, heavy) mixed by the intensity, and falling particles whose start
/// colour an event may choose. The rain shows while its object is active.
/// </summary>
public sealed class RainController : Component
{
    private readonly List<MusicPlayer> sounds = new();

    /// <summary>0 (a drizzle) … 1 (a downpour).</summary>
    public float Intensity { get; set; } = 0.3f;

    /// <summary>The falling particles; null until the scene gives them.</summary>
    public ParticleEmitter? Particles { get; set; }

    /// <summary>The rain sounds still attached, light to heavy.</summary>
    public IReadOnlyList<MusicPlayer> Sounds => sounds;

    public void AddSound(MusicPlayer sound) => sounds.Add(sound);

    /// <summary>Takes every rain sound away (they stop and are destroyed with their objects).</summary>
    public void RemoveSounds()
    {
        for (int i = 0; i < sounds.Count; i++)
        {
            sounds[i].Stop();
            Destroy(sounds[i].GameObject);
        }
        sounds.Clear();
    }

    /// <summary>Each falling particle starts with a colour drawn between these two.</summary>
    public void SetParticleStartColor(Color a, Color b)
    {
        StartColorA = a;
        StartColorB = b;
    }

    public Color StartColorA { get; private set; } = new(1f, 1f, 1f, 0.3f);

    public Color StartColorB { get; private set; } = new(1f, 1f, 1f, 0.3f);
}
