/*
 * Tests the image filters and the way a camera runs them, without a GPU. Most filter tests call
 * Apply on a RecordingDevice, whose fake shaders, textures and targets only remember what they
 * were given, and then read its lists. The camera tests add ProbeFilters to a camera, step the
 * HeadlessBackend by a frame and look at the source and destination each probe noted. Log and
 * Engine are static, so the constructor starts the engine and subscribes an error listener, and
 * Dispose takes both back before another test in the collection runs.
 */
using System.Numerics;
using System.Reflection;
using Tavren.Runtime;

namespace Tavren.Tests.Runtime;

/// <summary>A device that keeps what filters ask of it: shaders and the values they got, targets, draws.</summary>
internal sealed class RecordingDevice : IGraphicsDevice
{
    /// <summary>
    /// Set this before the filter's first Apply: it is read when a shader is created and has no
    /// effect on one that already exists.
    /// </summary>
    public bool ShadersFail;
    public readonly List<RecordingShader> Shaders = new();
    public readonly List<FakeTarget> Targets = new();
    /// <summary>
    /// Each draw is stored with the target that was set at that moment; a null target is the
    /// window, a null shader a plain copy.
    /// </summary>
    public readonly List<(IDeviceTexture texture, IDeviceShader? shader, BlendMode blend, IRenderTarget? target)> Draws = new();
    /// <summary>
    /// Set by SetTarget and read by both draw methods. It starts as null, so a draw before any
    /// SetTarget counts as going to the window.
    /// </summary>
    private IRenderTarget? current;

    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public IDeviceTexture White { get; } = new FakeTexture(1, 1);

    public IDeviceTexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool smooth) => new FakeTexture(width, height);

    public IRenderTarget CreateRenderTarget(int width, int height)
    {
        var t = new FakeTarget(width, height);
        // Targets stay listed in creation order even after they are disposed, so a test can name
        // the first pair as 0 and 1 and its replacements as 2 and 3.
        Targets.Add(t);
        return t;
    }

    public IDeviceShader CreateShader(string fragmentSource)
    {
        // Throwing before the shader is added leaves Shaders empty on failure. The words "syntax
        // error" are looked for later in the logged message.
        if (ShadersFail) throw new InvalidOperationException("0:12(3): error: syntax error");
        var s = new RecordingShader();
        Shaders.Add(s);
        return s;
    }

    public void BeginFrame() { }
    public void SetTarget(IRenderTarget? target) => current = target;
    public void Clear(Color color) { }
    public void SetScissor(int x, int y, int width, int height) { }
    public void ClearScissor() { }
    /// <summary>
    /// The vertices are not recorded, since a span cannot be kept in a list; the tests ask only for
    /// texture, shader, blend mode and target.
    /// </summary>
    public void DrawQuads(IDeviceTexture texture, ReadOnlySpan<Vertex> vertices, BlendMode blend, IDeviceShader? shader) =>
        Draws.Add((texture, shader, blend, current));
    public void DrawTriangles(IDeviceTexture texture, ReadOnlySpan<Vertex> vertices, BlendMode blend, IDeviceShader? shader) =>
        Draws.Add((texture, shader, blend, current));
    public void EndFrame() { }
}

internal sealed class FakeTexture(int width, int height) : IDeviceTexture
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public void Update(ReadOnlySpan<byte> rgba, int x, int y, int w, int h) { }
    public void Dispose() { }
}

internal sealed class FakeTarget(int width, int height) : IRenderTarget
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>
    /// Made once per target, so every read gives the same object and tests can follow a picture
    /// from one pass to the next by reference.
    /// </summary>
    public IDeviceTexture Texture { get; } = new FakeTexture(width, height);
    public bool Disposed { get; private set; }
    public void Dispose() => Disposed = true;
}

internal sealed class RecordingShader : IDeviceShader
{
    /// <summary>
    /// A later value overwrites an earlier one of the same name, so after several applies this
    /// shows what the last one left behind.
    /// </summary>
    public readonly Dictionary<string, object> Values = new();
    /// <summary>
    /// Counts calls, not names, so setting the same texture twice shows up here although Values
    /// would look the same.
    /// </summary>
    public int TextureSets;
    public void SetFloat(string name, float value) => Values[name] = value;
    public void SetVector(string name, Vector4 value) => Values[name] = value;
    public void SetVector2(string name, Vector2 value) => Values[name] = value;
    public void SetTexture(string name, IDeviceTexture texture)
    {
        Values[name] = texture;
        TextureSets++;
    }
    public void Dispose() { }
}

/// <summary>Notes every pass the camera gives it.</summary>
internal sealed class ProbeFilter(bool active) : IImageFilter
{
    public bool Active { get; set; } = active;
    public readonly List<(IDeviceTexture source, FilterTarget destination)> Calls = new();
    /// <summary>
    /// Only notes the pass and draws nothing, so a probe's destination holds no picture of use to
    /// the next filter.
    /// </summary>
    public void Apply(IGraphicsDevice device, IDeviceTexture source, FilterTarget destination) => Calls.Add((source, destination));
}

[Collection(StaticStateCollection.Name)]
public class PostProcessingTests : IDisposable
{
    private readonly HeadlessBackend backend = new(1280, 720);
    private readonly List<LogEntry> errors = new();
    private readonly Action<LogEntry> listen;

    public PostProcessingTests()
    {
        Log.EchoToConsole = false;
        // Kept in a field because Dispose must unsubscribe the very same delegate; a new lambda
        // with the same body would not match.
        listen = e =>
        {
            if (e.Type is LogType.Error or LogType.Exception) errors.Add(e);
        };
        // Subscribed before the engine starts, so errors logged during the start are collected
        // too.
        Log.Subscribe(listen);
        Engine.Start(backend);
    }

    public void Dispose()
    {
        Engine.Shutdown();
        Log.Unsubscribe(listen);
        Log.EchoToConsole = true;
    }

    /// <summary>
    /// Builds new filters on each call, so values changed by one test never reach another.
    /// </summary>
    private static ImageFilter[] Stack() =>
        [new ColorGrading(), new ChromaticAberration(), new LensDistortion(), new Bloom(), new Fog2D()];

    /// <summary>
    /// The whole window as destination: no render target, origin 0,0 and the size the
    /// RecordingDevice has by default.
    /// </summary>
    private static readonly FilterTarget Window = new(null, 0, 0, 1280, 720);

    [Fact]
    public void EveryNamedValueIsThePropertyOfThatNameAndOthersThrow()
    {
        foreach (ImageFilter filter in Stack())
        {
            // Without this a filter with no named values would pass, as the loop below would have
            // nothing to check.
            Assert.NotEmpty(filter.Values.Names);
            for (int i = 0; i < filter.Values.Count; i++)
            {
                string name = filter.Values.Names[i];
                PropertyInfo? property = filter.GetType().GetProperty(name);
                Assert.True(property != null, $"{filter} has a value '{name}' but no property of that name");
                // A distinct value per name shows a property wired to a neighbour's slot.
                object byName = Sample(filter.Values.KindOf(i), i + 2);
                Set(filter, name, byName);
                Assert.Equal(byName, property!.GetValue(filter));
                // A different number than before shows that the property really wrote: a float in
                // slot 0 gets 0.5 by name and then 5 through the property. The property must also
                // store such a value as it is, without clamping it.
                object byProperty = Sample(filter.Values.KindOf(i), i + 20);
                property.SetValue(filter, byProperty);
                Assert.Equal(byProperty, Get(filter, name, byProperty));
            }

            var unknown = Assert.Throws<ArgumentException>(() => filter.Set("Sharpness", 1f));
            Assert.Contains("'Sharpness'", unknown.Message);
            string first = filter.Values.Names[0];
            // Relies on no filter in Stack having a Vector2 as its first value; there the call
            // would be valid and nothing would be thrown.
            var wrongKind = Assert.Throws<ArgumentException>(() => filter.Set(first, new Vector2(1, 2)));
            Assert.Contains($"'{first}'", wrongKind.Message);
        }
    }

    /// <summary>
    /// Gives a value of the right kind that depends on k. Vector parts differ in sign, so swapped
    /// components show, and k / 40 keeps colours within 0 to 1 up to k = 40; k = 2 gives red 0.05
    /// and blue 0.95.
    /// </summary>
    private static object Sample(FilterValueKind kind, int k) => kind switch
    {
        FilterValueKind.Float => k * 0.25f,
        FilterValueKind.Vector2 => new Vector2(k, -k),
        _ => new Color(k / 40f, 0.5f, 1f - k / 40f, 0.75f),
    };

    private static void Set(ImageFilter f, string name, object value)
    {
        switch (value)
        {
            case float v: f.Set(name, v); break;
            case Vector2 v: f.Set(name, v); break;
            case Color v: f.Set(name, v); break;
        }
    }

    /// <summary>
    /// Only the type of "like" matters here: it picks the getter, and its value is ignored.
    /// </summary>
    private static object Get(ImageFilter f, string name, object like) => like switch
    {
        float => f.Values.GetFloat(name),
        Vector2 => f.Values.GetVector2(name),
        _ => f.Values.GetColor(name),
    };

    [Fact]
    public void FiltersAreActiveOnlyWhileTheirValuesChangeThePicture()
    {
        foreach (ImageFilter f in Stack()) Assert.False(f.Active, $"{f} is active with its defaults");

        (string label, Func<ImageFilter> make, bool active)[] cases =
        [
            ("saturation 0", () => new ColorGrading { Saturation = 0f }, true),
            ("brightness 1.2", () => new ColorGrading { Brightness = 1.2f }, true),
            ("contrast 0.8", () => new ColorGrading { Contrast = 0.8f }, true),
            ("red tint", () => new ColorGrading { Tint = new Color(1, 0, 0, 1) }, true),
            ("red tint of strength 0", () => new ColorGrading { Tint = new Color(1, 0, 0, 0) }, false),
            ("aberration 0.3", () => new ChromaticAberration { Intensity = 0.3f }, true),
            ("pincushion", () => new LensDistortion { Intensity = -0.2f }, true),
            ("lens zoom only", () => new LensDistortion { Scale = 1.1f }, true),
            ("bloom", () => new Bloom { Intensity = 1f }, true),
            ("black bloom", () => new Bloom { Intensity = 1f, Color = Color.Black }, false),
            ("fog", () => new Fog2D { Density = 0.4f }, true),
            ("fog of clear colour", () => new Fog2D { Density = 0.4f, Color = Color.Clear }, false),
            ("switched off", () => new ColorGrading { Saturation = 0f, Enabled = false }, false),
        ];
        foreach ((string label, Func<ImageFilter> make, bool active) in cases)
        {
            // The filter is built just for this line, and the label goes into the message because
            // the table itself would not say which row failed.
            Assert.True(make().Active == active, $"{label}: expected {(active ? "active" : "inactive")}");
        }

        var grading = new ColorGrading { Saturation = 0.3f };
        // Going from 0.3 back to the neutral 1 must switch the filter off again: Active follows
        // the current values and does not stay on once it has been true.
        grading.Set("Saturation", 1f);
        Assert.False(grading.Active);
    }

    [Fact]
    public void AShaderFilterCompilesOnFirstUseAndPushesItsValuesAtEveryApply()
    {
        var device = new RecordingDevice();
        var filter = new ShaderFilter("wave", "shader");
        filter.Values.Add("_Amount", 0.5f);
        filter.Values.Add("_Offset", new Vector2(1, 2));
        filter.Values.Add("_Color", Color.White);
        var noise = new FakeTexture(64, 64);
        filter.Values.AddTexture("_Noise", noise);
        FakeTarget source = new(1280, 720);
        // Creating the filter and adding values must not compile anything; the shader is made by
        // the first Apply, which is also the first time the filter sees a device.
        Assert.Empty(device.Shaders);

        filter.Apply(device, source.Texture, Window);
        // Changed between the two applies, so the shader holds 0.75 only if values are pushed
        // again after the compile.
        filter.Set("_Amount", 0.75f);
        filter.Set("_Color", new Color(1, 0, 0, 0.5f));
        // A camera drawing into the lower-left quarter of the window.
        filter.Apply(device, source.Texture, new FilterTarget(null, 0, 360, 640, 360));

        // Two applies but one shader: the second reused what the first compiled.
        RecordingShader shader = Assert.Single(device.Shaders);
        Assert.Equal(0.75f, shader.Values["_Amount"]);
        Assert.Equal(new Vector2(1, 2), shader.Values["_Offset"]);
        Assert.Equal(new Vector4(1, 0, 0, 0.5f), shader.Values["_Color"]);
        Assert.Same(noise, shader.Values["_Noise"]);
        // The texture did not change, so over two applies it is handed to the shader just once.
        Assert.Equal(1, shader.TextureSets);
        // Holds width, height and their reciprocals. The rectangle checked next has y 0 although
        // the destination's y is 360: that one counts from the top, and 720 − (360 + 360) = 0 from
        // the bottom.
        Assert.Equal(new Vector4(1280, 720, 1f / 1280, 1f / 720), shader.Values["_SourceSize"]);
        // In fragment coordinates, counted from the bottom of the window.
        Assert.Equal(new Vector4(0, 0, 640, 360), shader.Values["_TargetRect"]);
        Assert.All(device.Draws, d => Assert.Same(shader, d.shader));
        Assert.Equal(2, device.Draws.Count);
        Assert.Empty(errors);
    }

    [Fact]
    public void AShaderThatDoesNotCompileSwitchesItsFilterOffWithOneError()
    {
        foreach (ImageFilter filter in new ImageFilter[] { new ColorGrading { Saturation = 0f }, new Bloom { Intensity = 1f } })
        {
            // The list is shared by both rounds; without clearing it, the second filter would find
            // the first one's error as well and Assert.Single would fail.
            errors.Clear();
            var device = new RecordingDevice { ShadersFail = true };
            FakeTarget source = new(1280, 720);
            // Both filters must start out active, or the check after Apply would pass for one that
            // was idle all along.
            Assert.True(filter.Active);

            // The device throws in here, yet Apply must not: the failure is turned into one log
            // entry and the Failed flag.
            filter.Apply(device, source.Texture, Window);

            Assert.False(filter.Active);
            Assert.True(filter.Failed);
            LogEntry error = Assert.Single(errors);
            Assert.Contains(filter.Name, error.Message);
            Assert.Contains("syntax error", error.Message);
            // The frame still gets its picture, unfiltered.
            var draw = Assert.Single(device.Draws);
            Assert.Same(source.Texture, draw.texture);
            Assert.Null(draw.shader);
        }
    }

    [Fact]
    public void TheCameraRunsActiveFiltersInOrderAndSkipsTheOthers()
    {
        Camera camera = new GameObject("camera").AddComponent<Camera>();
        // An inactive filter stands both between the active ones and at the end, so the camera
        // must notice that "last" is the final active one and give it the window, though another
        // filter follows in the list.
        ProbeFilter first = new(true), idle = new(false), last = new(true), after = new(false);
        camera.Filters.AddRange([first, idle, last, after]);

        backend.Step();

        Assert.Empty(idle.Calls);
        Assert.Empty(after.Calls);
        (IDeviceTexture _, FilterTarget toBuffer) = Assert.Single(first.Calls);
        (IDeviceTexture fromBuffer, FilterTarget toWindow) = Assert.Single(last.Calls);
        Assert.NotNull(toBuffer.Target);
        // What the first filter wrote must be exactly what the last one reads, with the idle
        // filter leaving no gap in the chain.
        Assert.Same(toBuffer.Target!.Texture, fromBuffer);
        Assert.Null(toWindow.Target);

        first.Active = last.Active = false;
        backend.Step();
        // Still the single call from the first frame: with every filter off, the second frame
        // asked none of them.
        Assert.Single(first.Calls);
        Assert.Single(last.Calls);
    }

    [Fact]
    public void AddFilterKeepsPriorityOrderAndAdditionOrderWithinAPriority()
    {
        Camera camera = new GameObject("camera").AddComponent<Camera>();
        var plain = new ProbeFilter(true);
        // A ProbeFilter has no priority and goes straight into the list; the expected order shows
        // that AddFilter treats it like priority 0.
        camera.Filters.Add(plain);
        var warp = new ColorGrading("warp") { Priority = 10 };
        var a = new ColorGrading("a");
        var b = new ColorGrading("b");
        var early = new ColorGrading("early") { Priority = -1 };
        // The list grows as plain, warp; then plain, a, warp; then plain, a, b, warp; and early,
        // at −1, goes in front of all. A new filter lands behind those of equal priority and
        // before higher ones.
        camera.AddFilter(warp);
        camera.AddFilter(a);
        camera.AddFilter(b);
        camera.AddFilter(early);
        Assert.Equal(new IImageFilter[] { early, plain, a, b, warp }, camera.Filters);
    }

    [Fact]
    public void BloomKeepsTwoReducedBuffersAndRemakesThemOnlyWhenTheSizeChanges()
    {
        var device = new RecordingDevice();
        var bloom = new Bloom { Intensity = 1f };
        // 1282 does not divide by 4, which makes the rounding visible: 320.5 must become 321.
        var source = new FakeTarget(1282, 720);

        bloom.Apply(device, source.Texture, Window);
        bloom.Apply(device, source.Texture, Window);
        Assert.Equal(2, device.Targets.Count);
        // A quarter of each side, rounded up so no edge column is lost.
        Assert.All(device.Targets, t => Assert.Equal((321, 180), (t.Width, t.Height)));

        // The new factor shows at the next Apply, which makes a second pair: 1282 / 2 = 641 by 720
        // / 2 = 360.
        bloom.Downsample = 2;
        bloom.Apply(device, source.Texture, Window);
        Assert.Equal(4, device.Targets.Count);
        // The old pair must be released when it is replaced, or every change of size would leave
        // two buffers behind.
        Assert.True(device.Targets[0].Disposed && device.Targets[1].Disposed);
        Assert.Equal((641, 360), (device.Targets[3].Width, device.Targets[3].Height));

        // The last draw adds the glow over the picture in the destination.
        var glow = device.Draws[^1];
        Assert.Equal(BlendMode.Additive, glow.blend);
        Assert.Null(glow.target);

        // The filter owns its buffers, so disposing it must release the current pair as well.
        bloom.Dispose();
        Assert.True(device.Targets[2].Disposed && device.Targets[3].Disposed);
        // The setter itself refuses 3, so a bad factor is reported where it is set and not at a
        // later Apply.
        Assert.Throws<ArgumentOutOfRangeException>(() => bloom.Downsample = 3);
    }
}
