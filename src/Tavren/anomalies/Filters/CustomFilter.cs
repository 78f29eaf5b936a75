using System.Numerics;
using Tavren.Audio;
using Tavren.Runtime;

namespace Tavren.Anomalies.Filters;

/// <summary>
/// A filter drawn by the camera's <see cref="FilterManager"/> with a fragment shader. Its material is a
/// runtime <see cref="ShaderFilter"/> whose uniforms carry the names of the filter's values.
/// </summary>
public abstract class CustomFilter : BaseFilter
{
    private ShaderFilter? mat;
    private bool loaded;

    /// <summary>Resource name of the shader, e.g. "Shaders/SineWarp".</summary>
    public abstract string ShaderName { get; }

    /// <summary>The shader's source, loaded before the first frame; null when the game has no such shader.</summary>
    public string? Shader { get; private set; }

    /// <summary>Lower priorities are drawn first; equal ones in the order they were started.</summary>
    public virtual float Priority => 0f;

    /// <summary>
    /// The material, made on first use. None when the shader is missing or the device could not compile it;
    /// such a filter is skipped by the chain but still keeps and ends its window.
    /// </summary>
    public ShaderFilter? Material
    {
        get
        {
            if (mat == null && Shader != null && !IsDestroyed)
            {
                mat = new ShaderFilter(ShaderName, Shader);
                foreach ((string name, ShaderValue value) in ShaderValues)
                {
                    switch (value.CurrentValue)
                    {
                        case float f: mat.Values.Add(name, f); break;
                        case Color c: mat.Values.Add(name, c); break;
                        case Vector4 v: mat.Values.Add(name, v); break;
                    }
                }
            }
            return mat is { Failed: false } ? mat : null;
        }
    }

    protected override void Start() => Load();

    /// <summary>Loads the shader and the filter's textures (once).</summary>
    public void Load()
    {
        if (loaded) return;
        loaded = true;
        Shader = FilterShaderLibrary.Find(ShaderName);
        if (Shader == null) Log.Warning($"{GetType().Name}: no shader '{ShaderName}', the filter draws nothing");
        LoadResources();
    }

    /// <summary>Sets a filter's textures on its material; called once, after the shader is loaded.</summary>
    protected virtual void LoadResources() { }

    /// <summary>Sets the shared noise picture as the sampler "_Noise" of the material.</summary>
    protected void SetNoise()
    {
        ShaderFilter? m = Material;
        if (m != null && !m.Values.Contains("_Noise")) m.Values.AddTexture("_Noise", FilterShaderLibrary.Noise());
    }

    protected override void Update()
    {
        float t = AudioUpdate.Time;
        if (!IsInWindow(t))
        {
            Destroy(this);
            return;
        }
        UpdateValues(t);
        if (Material != null) SetValue();
    }

    /// <summary>
    /// Pushes the current values into the material: floats into float uniforms, colours and 4-vectors into
    /// vec4 ones. A value whose type does not match what the shader declares is left out.
    /// </summary>
    public virtual void SetValue()
    {
        ShaderFilter? m = Material;
        if (m == null) return;
        FilterValues values = m.Values;
        foreach ((string name, ShaderValue value) in ShaderValues)
        {
            if (!values.Contains(name)) continue;
            FilterValueKind kind = values.KindOf(values.IndexOf(name));
            switch (value.CurrentValue)
            {
                case float f when kind == FilterValueKind.Float: values.Set(name, f); break;
                case Color c when kind == FilterValueKind.Vector4: values.Set(name, c); break;
                case Vector4 v when kind == FilterValueKind.Vector4: values.Set(name, v); break;
            }
        }
    }

    protected override void OnDisable() => Release();

    protected override void OnDestroy() => Release();

    private void Release()
    {
        DropValues();
        mat?.Dispose();
        mat = null;
        Shader = null;
    }
}
