namespace Tavren.Runtime;

/// <summary>
/// Splits red outwards and blue inwards along the line from the centre, more the further out a pixel lies
/// (with the square of the distance, so the middle of the screen stays sharp). <c>Intensity</c> 0 is off; at 1
/// the two channels stand 4 % of the picture's width apart at the middle of the left and right edges.
/// Cost: one full-screen pass, three texture reads per pixel.
/// </summary>
public sealed class ChromaticAberration : ShaderFilter
{
    private const string Source = FilterShaders.Header + """
        uniform float Intensity;

        void main()
        {
            vec2 p = fragTexCoord - 0.5;
            // dot(p, p) is 1/4 at the middle of an edge: there each channel moves 0.02 * Intensity.
            vec2 d = p * dot(p, p) * 4.0 * 0.02 * Intensity;
            vec4 c = texture(texture0, fragTexCoord);
            float r = texture(texture0, fragTexCoord - d).r;
            float b = texture(texture0, fragTexCoord + d).b;
            finalColor = vec4(r, c.g, b, c.a) * fragColor;
        }
        """;

    private readonly int intensity;

    public ChromaticAberration(string name = "Chromatic aberration") : base(name, Source)
    {
        intensity = Values.Add(nameof(Intensity), 0f);
    }

    public float Intensity { get => Values.GetFloat(intensity); set => Values.Set(intensity, value); }

    protected override bool HasEffect => !FilterShaders.Near(Intensity, 0f);
}
