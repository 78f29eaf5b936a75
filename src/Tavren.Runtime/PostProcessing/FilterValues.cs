using System.Numerics;

namespace Tavren.Runtime;

/// <summary>The kind of a named filter value, as the shader declares it.</summary>
public enum FilterValueKind
{
    Float,
    Vector2,
    /// <summary>A vec4; colours are stored as (r, g, b, a).</summary>
    Vector4,
    /// <summary>An extra sampler beside the picture being filtered.</summary>
    Texture,
}

/// <summary>
/// The named values of one filter: declared once with a kind and a default, then set by name (timed controls
/// drive filters this way) or by the index the declaration returned (the filters' own properties do, to skip
/// the look-up). Setting a name that was never declared, or with a value of another kind, is a programming
/// error and throws at once rather than leaving a value silently unused.
/// </summary>
public sealed class FilterValues
{
    private readonly string owner;
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
    private readonly List<string> names = new();
    private readonly List<FilterValueKind> kinds = new();
    private readonly List<Vector4> values = new();
    private readonly List<IDeviceTexture?> textures = new();
    private readonly List<bool> textureDirty = new();

    public FilterValues(string owner)
    {
        this.owner = owner;
    }

    public int Count => names.Count;

    /// <summary>Declared names, in declaration order.</summary>
    public IReadOnlyList<string> Names => names;

    public FilterValueKind KindOf(int i) => kinds[i];

    public int Add(string name, float value) => Declare(name, FilterValueKind.Float, new Vector4(value, 0, 0, 0));

    public int Add(string name, Vector2 value) => Declare(name, FilterValueKind.Vector2, new Vector4(value, 0, 0));

    public int Add(string name, Vector4 value) => Declare(name, FilterValueKind.Vector4, value);

    public int Add(string name, Color value) => Declare(name, FilterValueKind.Vector4, ToVector(value));

    /// <summary>Declares a sampler; it stays unbound until a texture is set.</summary>
    public int AddTexture(string name, IDeviceTexture? texture = null)
    {
        int i = Declare(name, FilterValueKind.Texture, default);
        textures[i] = texture;
        textureDirty[i] = texture != null;
        return i;
    }

    /// <summary>The index of a declared name; an unknown name throws, naming it.</summary>
    public int IndexOf(string name)
    {
        if (index.TryGetValue(name, out int i)) return i;
        throw new ArgumentException($"{owner} has no value named '{name}' (it has: {string.Join(", ", names)})", nameof(name));
    }

    public bool Contains(string name) => index.ContainsKey(name);

    public void Set(string name, float value) => Set(IndexOf(name), value);

    public void Set(string name, Vector2 value) => Set(IndexOf(name), value);

    public void Set(string name, Vector4 value) => Set(IndexOf(name), value);

    public void Set(string name, Color value) => Set(IndexOf(name), ToVector(value));

    public void Set(string name, IDeviceTexture? texture) => Set(IndexOf(name), texture);

    public void Set(int i, float value)
    {
        Expect(i, FilterValueKind.Float, "a float");
        values[i] = new Vector4(value, 0, 0, 0);
    }

    public void Set(int i, Vector2 value)
    {
        Expect(i, FilterValueKind.Vector2, "a Vector2");
        values[i] = new Vector4(value, 0, 0);
    }

    public void Set(int i, Vector4 value)
    {
        Expect(i, FilterValueKind.Vector4, "a Vector4 or a colour");
        values[i] = value;
    }

    public void Set(int i, Color value) => Set(i, ToVector(value));

    public void Set(int i, IDeviceTexture? texture)
    {
        Expect(i, FilterValueKind.Texture, "a texture");
        if (ReferenceEquals(textures[i], texture)) return;
        textures[i] = texture;
        textureDirty[i] = texture != null;
    }

    public float GetFloat(string name) => GetFloat(IndexOf(name));

    public Vector2 GetVector2(string name) => GetVector2(IndexOf(name));

    public Vector4 GetVector4(string name) => GetVector4(IndexOf(name));

    public Color GetColor(string name) => GetColor(IndexOf(name));

    public IDeviceTexture? GetTexture(string name) => GetTexture(IndexOf(name));

    public float GetFloat(int i)
    {
        Expect(i, FilterValueKind.Float, "a float");
        return values[i].X;
    }

    public Vector2 GetVector2(int i)
    {
        Expect(i, FilterValueKind.Vector2, "a Vector2");
        return new Vector2(values[i].X, values[i].Y);
    }

    public Vector4 GetVector4(int i)
    {
        Expect(i, FilterValueKind.Vector4, "a Vector4 or a colour");
        return values[i];
    }

    public Color GetColor(int i)
    {
        Vector4 v = GetVector4(i);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public IDeviceTexture? GetTexture(int i)
    {
        Expect(i, FilterValueKind.Texture, "a texture");
        return textures[i];
    }

    /// <summary>
    /// Sends every value to the shader under its own name. Numbers go every time (cheap, and a shader shared
    /// or recompiled never keeps a stale one); a texture only when it changed, because the shader keeps its
    /// binding and rebinding costs more than a uniform.
    /// </summary>
    public void PushTo(IDeviceShader shader)
    {
        for (int i = 0; i < names.Count; i++)
        {
            Vector4 v = values[i];
            switch (kinds[i])
            {
                case FilterValueKind.Float:
                    shader.SetFloat(names[i], v.X);
                    break;
                case FilterValueKind.Vector2:
                    shader.SetVector2(names[i], new Vector2(v.X, v.Y));
                    break;
                case FilterValueKind.Vector4:
                    shader.SetVector(names[i], v);
                    break;
                case FilterValueKind.Texture:
                    if (textureDirty[i] && textures[i] is IDeviceTexture t)
                    {
                        shader.SetTexture(names[i], t);
                        textureDirty[i] = false;
                    }
                    break;
            }
        }
    }

    /// <summary>A new shader has none of the bindings: send every texture again with the next push.</summary>
    internal void MarkTexturesDirty()
    {
        for (int i = 0; i < textures.Count; i++) textureDirty[i] = textures[i] != null;
    }

    private int Declare(string name, FilterValueKind kind, Vector4 value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (index.ContainsKey(name)) throw new ArgumentException($"{owner} already has a value named '{name}'", nameof(name));
        int i = names.Count;
        index.Add(name, i);
        names.Add(name);
        kinds.Add(kind);
        values.Add(value);
        textures.Add(null);
        textureDirty.Add(false);
        return i;
    }

    private void Expect(int i, FilterValueKind kind, string what)
    {
        if (kinds[i] != kind) throw new ArgumentException($"'{names[i]}' of {owner} is a {kinds[i]} value, not {what}");
    }

    private static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);
}
