using System.Numerics;

namespace Tavren.Runtime;

/// <summary>
/// Base of the runtime's screen filters: a name, a priority for ordering a chain, an on/off switch and a table
/// of named values that can be set by name (<see cref="Set(string, float)"/> and its overloads), so anything that
/// animates values by name can drive any filter. <see cref="Active"/> is false while the filter is switched off,
/// broken, or its values make it a no-op, and the camera then skips it without a pass.
/// </summary>
public abstract class ImageFilter : IImageFilter, IDisposable
{
    protected ImageFilter(string name)
    {
        Name = name;
        Values = new FilterValues($"filter '{name}'");
    }

    public string Name { get; }

    /// <summary>Lower priorities run first; see <see cref="CameraFilters.AddFilter"/>.</summary>
    public float Priority { get; set; }

    /// <summary>Switched off, the filter is skipped whatever its values.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>True once the filter's shaders failed to compile: it stays off and the picture passes unchanged.</summary>
    public bool Failed { get; protected set; }

    public FilterValues Values { get; }

    public bool Active => Enabled && !Failed && HasEffect;

    /// <summary>False when the current values leave the picture unchanged, so the pass can be skipped.</summary>
    protected virtual bool HasEffect => true;

    public void Set(string name, float value) => Values.Set(name, value);

    public void Set(string name, Vector2 value) => Values.Set(name, value);

    public void Set(string name, Vector4 value) => Values.Set(name, value);

    public void Set(string name, Color value) => Values.Set(name, value);

    public void Set(string name, IDeviceTexture? texture) => Values.Set(name, texture);

    public void Set(string name, Texture2D texture) => Values.Set(name, texture.Device);

    public abstract void Apply(IGraphicsDevice device, IDeviceTexture source, FilterTarget destination);

    /// <summary>Releases the filter's shaders and buffers; it compiles again if applied later.</summary>
    public abstract void Dispose();

    public override string ToString() => $"{GetType().Name} '{Name}'";

    /// <summary>
    /// Compiles a shader, or logs one error naming this filter and marks it failed. The device throws on a
    /// compile error; a broken effect must cost the player that effect only, never the frame.
    /// </summary>
    protected IDeviceShader? Compile(IGraphicsDevice device, string source, string part)
    {
        try
        {
            return device.CreateShader(source);
        }
        catch (Exception e)
        {
            Failed = true;
            Log.Error($"{this}: the {part} shader did not compile, so the filter is switched off ({e.Message})");
            return null;
        }
    }

    /// <summary>Where the next draws go, set before a pass changes its shader's values.</summary>
    /// <remarks>
    /// Changing the target flushes draws still queued on the device. Values set on a shader act at once, so a
    /// shader used by two passes in a row (a blur run horizontally then vertically) would otherwise draw its
    /// queued pass with the second pass's values.
    /// </remarks>
    protected static void Target(IGraphicsDevice device, IRenderTarget? target) => device.SetTarget(target);

    /// <summary>Picture size (w, h, 1/w, 1/h) of a texture, for shaders that step by texels.</summary>
    protected static Vector4 SizeOf(IDeviceTexture texture) =>
        new(texture.Width, texture.Height, 1f / Math.Max(1, texture.Width), 1f / Math.Max(1, texture.Height));

    /// <summary>
    /// The destination in the target's fragment coordinates (x, y of its bottom-left corner, width, height),
    /// so a shader can tell up from down on the screen with gl_FragCoord whichever target it draws into.
    /// </summary>
    protected static Vector4 FragmentRect(IGraphicsDevice device, FilterTarget destination)
    {
        float fullHeight = destination.Target?.Height ?? device.Height;
        return new Vector4(destination.X, fullHeight - (destination.Y + destination.Height), destination.Width, destination.Height);
    }
}

/// <summary>Keeps a camera's chain in priority order.</summary>
public static class CameraFilters
{
    /// <summary>
    /// Inserts a filter after every filter of lower or equal priority, so equal priorities run in the order
    /// they were added. Filters that are not <see cref="ImageFilter"/>s count as priority 0.
    /// </summary>
    public static void AddFilter(this Camera camera, ImageFilter filter)
    {
        List<IImageFilter> filters = camera.Filters;
        int at = filters.Count;
        for (int i = 0; i < filters.Count; i++)
        {
            float p = filters[i] is ImageFilter f ? f.Priority : 0f;
            if (p > filter.Priority)
            {
                at = i;
                break;
            }
        }
        filters.Insert(at, filter);
    }
}
