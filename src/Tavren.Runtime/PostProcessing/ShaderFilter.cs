namespace Tavren.Runtime;

/// <summary>
/// A one-pass filter made of a fragment shader and its named values. Values are declared with
/// <see cref="FilterValues.Add(string, float)"/> (and its overloads) on <see cref="ImageFilter.Values"/>, set by
/// name, and pushed into the shader under the same names at every <see cref="Apply"/>. Nothing is automatic: a
/// shader that wants a time reads a value its owner sets each frame.
/// </summary>
/// <remarks>
/// <para>The shader is GLSL 330 core with <c>in vec2 fragTexCoord; in vec4 fragColor; uniform sampler2D texture0;
/// out vec4 finalColor;</c> where <c>texture0</c> is the picture so far, upright. Two values are supplied by the
/// filter itself when the shader declares them: <c>uniform vec4 _SourceSize</c> (width, height, 1/width,
/// 1/height of the picture) and <c>uniform vec4 _TargetRect</c> (the destination in gl_FragCoord units: x, y of
/// its bottom-left corner, width, height).</para>
/// <para>It compiles on its first Apply, on the device that applies it. A shader that does not compile logs one
/// error; the picture of that frame passes unchanged and the filter is inactive from then on.</para>
/// <para>Cost: one full-screen pass at the destination's resolution.</para>
/// </remarks>
public class ShaderFilter : ImageFilter
{
    private IDeviceShader? shader;

    public ShaderFilter(string name, string fragmentSource) : base(name)
    {
        FragmentSource = fragmentSource;
    }

    public string FragmentSource { get; }

    public override void Apply(IGraphicsDevice device, IDeviceTexture source, FilterTarget destination)
    {
        if (shader == null && !Failed)
        {
            shader = Compile(device, FragmentSource, "fragment");
            Values.MarkTexturesDirty();
        }
        if (shader == null)
        {
            FullScreenPass.Draw(device, source, destination);
            return;
        }
        Target(device, destination.Target);
        shader.SetVector("_SourceSize", SizeOf(source));
        shader.SetVector("_TargetRect", FragmentRect(device, destination));
        Values.PushTo(shader);
        FullScreenPass.Draw(device, source, destination, shader);
    }

    public override void Dispose()
    {
        shader?.Dispose();
        shader = null;
    }
}
