/*
 * Drives the timed picture filters from start to removal on a headless engine, with the audio
 * clock held at chosen times. Value controls change a filter's named values, the manager on the
 * camera chains the live filters, and a recording device shows which passes were drawn and with
 * which uniforms. The tests share one setup: a camera object and an inactive post-process object,
 * passed to each filter through the resource dictionary. Most steps hold the clock and run one
 * frame before looking at the result.
 */
using System.Numerics;
using Tavren.Anomalies.Filters;
using Tavren.Audio;
using Tavren.Runtime;
using Tavren.Tests.Runtime;

namespace Tavren.Tests.Anomalies;

/// <summary>A plain timed control: a jump (equal times) or a straight ramp between two floats or colours.</summary>
internal sealed class RampControl(float start, float end, object? from, object? to) : IValueControl
{
    /// <summary>
    /// A jump has the same start and end time and nothing to start from.
    /// </summary>
    public RampControl(float at, object to) : this(at, at, null, to) { }

    /// <summary>
    /// Exact comparison works because the jump constructor passes one number for both times. It
    /// also keeps Control from dividing by a window of zero length.
    /// </summary>
    public bool Instant => StartTime == EndTime;
    public float StartTime { get; } = start;
    public float EndTime { get; } = end;
    public object? EndValue { get; } = to;
    /// <summary>
    /// Lets a test tell an end value that was computed by Control from one that was read directly
    /// from EndValue.
    /// </summary>
    public int Calls;

    public object? Control(float time)
    {
        Calls++;
        if (Instant) return EndValue;
        // The share of the window that has passed, not clamped, so the caller must keep the time
        // inside it. At 5.5 in a window from 5 to 6 it is 0.5, which takes 0.005 → 0.025 to 0.015.
        float s = (time - StartTime) / (EndTime - StartTime);
        // Only two floats or two colours are blended; a missing start or mixed types give the end
        // value.
        return (from, EndValue) switch
        {
            (float a, float b) => a + (b - a) * s,
            (Color a, Color b) => new Color(a.r + (b.r - a.r) * s, a.g + (b.g - a.g) * s, a.b + (b.b - a.b) * s, a.a + (b.a - a.a) * s),
            _ => EndValue,
        };
    }
}

internal sealed class MissingShaderFilter : CustomFilter
{
    /// <summary>
    /// Has a value but names a shader that cannot be found, so it lives without a material.
    /// </summary>
    public MissingShaderFilter() => RegisterShaderValue("_Value", 0f);
    public override string ShaderName => "Shaders/NotThere";
}

[Collection(StaticStateCollection.Name)]
public class FilterTests : IDisposable
{
    private readonly HeadlessBackend backend = new(640, 360);
    private readonly GameObject cameraObject;
    private readonly GameObject postProcess;
    private readonly Dictionary<string, GameObject> res;

    public FilterTests()
    {
        Log.EchoToConsole = false;
        Engine.Start(backend);
        // The clock is static, so it is pinned before each test and put back to zero in Dispose.
        AudioUpdate.HoldAt(0f);
        cameraObject = new GameObject("Camera");
        cameraObject.AddComponent<Camera>();
        postProcess = new GameObject("PostProcess");
        // Starts switched off so that the bloom test can see the filter turn it on and off again.
        postProcess.SetActive(false);
        res = new() { ["Camera"] = cameraObject, ["PostProcess"] = postProcess };
    }

    public void Dispose()
    {
        AudioUpdate.HoldAt(0f);
        Engine.Shutdown();
        Log.EchoToConsole = true;
    }

    // The shaders compile on the first device that draws them: keep the frames from drawing the camera.
    private void DrawOnlyOnTheRecordingDevice() => cameraObject.GetComponent<Camera>()!.Enabled = false;

    /// <summary>
    /// Holds the clock first, then runs one frame, so the filters update at exactly this time.
    /// </summary>
    private void FrameAt(float time)
    {
        AudioUpdate.HoldAt(time);
        Engine.Frame();
    }

    [Fact]
    public void EachFilterRegistersItsValuesWithTheirDefaultsAndPriority()
    {
        Color black = new(0, 0, 0, 1), white = new(1, 1, 1, 1);
        (BaseFilter filter, float priority, (string, object)[] values)[] cases =
        [
            (new ColorGlitch(), 0, [("_Intensity", 0.25f), ("_Strength", 0f), ("_uTime", 0f), ("_Color", black)]),
            (new CompressFilter(), 0, [("_Strength", 0f), ("_Color", white)]),
            (new Dissolve(), 0, [("_Value", 0f)]),
            (new RadialGlow(), 0, [("_Intensity", 0.15f), ("_Radius", 0f), ("_Opacity", 0f), ("_Color", black)]),
            (new SineWarp(), 10, [("_Intensity", 200f), ("_WarpStrength", 0f), ("_uTime", 0f), ("_Opacity", 0f)]),
            (new BloomPostProcess(), float.NaN, [("BloomIntensity", 0f), ("BloomColor", white)]),
        ];
        foreach ((BaseFilter filter, float priority, (string, object)[] values) in cases)
        {
            // Compares the whole key sequence, so an extra value or a changed order fails as well
            // as a missing one.
            Assert.Equal(values.Select(v => v.Item1), filter.ShaderValues.Keys);
            foreach ((string name, object value) in values) Assert.Equal(value, filter.ShaderValues[name].CurrentValue);
            // Only a CustomFilter has its priority compared; the NaN in the bloom row is not used.
            if (filter is CustomFilter custom) Assert.Equal(priority, custom.Priority);
        }

        var glitch = new ColorGlitch();
        // A name can be registered once, and a control can be added only to a registered name. The
        // error has to quote the unknown name.
        Assert.Throws<ArgumentException>(() => glitch.RegisterShaderValue("_Strength", 1f));
        var unknown = Assert.Throws<KeyNotFoundException>(() => glitch.AddValueControl("_Sharpness", new RampControl(1, 1f)));
        Assert.Contains("'_Sharpness'", unknown.Message);
    }

    [Fact]
    public void ControlsApplyStrictlyInsideTheirWindowsAndLeaveOnceDone()
    {
        var value = new ShaderValue(0f);
        var jump = new RampControl(10f, 1f);
        value.ValueControls.Add(jump);
        // A jump at 10 does nothing at 10 itself; the first later update applies it and removes
        // it.
        value.UpdateValue(10f);
        Assert.Equal(0f, value.CurrentValue);
        value.UpdateValue(10.01f);
        Assert.Equal(1f, value.CurrentValue);
        Assert.Empty(value.ValueControls);

        var ramp = new RampControl(5f, 6f, 0.005f, 0.025f);
        value.ValueControls.Add(ramp);
        value.UpdateValue(5f);
        Assert.Equal(1f, value.CurrentValue); // exactly at the start: untouched
        value.UpdateValue(5.5f);
        Assert.Equal(0.015f, (float)value.CurrentValue!, 5);
        value.UpdateValue(6f);
        // The end time still belongs to the window: the ramp stays at 6 and leaves at 6.001, with
        // its exact end value set.
        Assert.Single(value.ValueControls);
        value.UpdateValue(6.001f);
        Assert.Equal(0.025f, value.CurrentValue);
        Assert.Empty(value.ValueControls);

        // A control removed in a pass does not make the next one be skipped; the later one wins the frame.
        var done = new RampControl(1f, 2f, 0f, 5f);
        var active = new RampControl(2f, 4f, 0f, 2f);
        value.ValueControls.AddRange([done, active]);
        // At 3 the first ramp is over and would leave 5, while the second is halfway from 0 to 2.
        // The result of 1 shows that both were handled, in list order.
        value.UpdateValue(3f);
        Assert.Equal(1f, (float)value.CurrentValue!, 5);
        Assert.Equal([active], value.ValueControls);

        // A window that passed before the first look sets its end value at once.
        var late = new RampControl(0f, 1f, 0f, 9f);
        value.ValueControls.Add(late);
        value.UpdateValue(50f);
        // Control is not asked at all for a window already past; the end value is taken as it is.
        Assert.Equal(0f, late.Calls);
        Assert.Equal(9f, value.CurrentValue);
    }

    [Fact]
    public void ChainRunsByPriorityThenStartOrderAndValuesReachTheNamedUniforms()
    {
        DrawOnlyOnTheRecordingDevice();
        // Started first but expected last: its priority is 10, while the other two have 0 and keep
        // their start order.
        SineWarp warp = FilterManager.StartFilter<SineWarp>(res, 0f, 10f);
        Dissolve dissolve = FilterManager.StartFilter<Dissolve>(res, 0f, 10f);
        ColorGlitch glitch = FilterManager.StartFilter<ColorGlitch>(res, 0f, 10f);
        // One list of controls feeds the value of the same name in both filters. The ramp 0 → 4
        // over 2 s gives 2 at the frame at 1 s.
        FilterManager.AddValueControls(new BaseFilter[] { glitch, warp }, "_uTime",
            [new RampControl(0f, 2f, 0f, 4f)]);
        dissolve.AddValueControl("_Value", new RampControl(0.5f, 0.8f));
        glitch.AddValueControl("_Color", new RampControl(0.5f, new Color(1, 0, 0, 1)));
        var manager = cameraObject.GetComponent<FilterManager>()!;
        Assert.Contains(manager, cameraObject.GetComponent<Camera>()!.Filters);

        FrameAt(1f);
        Assert.Equal([dissolve, glitch, warp], manager.Chain);
        Assert.Equal(2f, (float)glitch.ShaderValues["_uTime"].CurrentValue!, 5);

        var device = new RecordingDevice { Width = 640, Height = 360 };
        var source = new FakeTexture(640, 360);
        // A target without a texture stands for the window, which is why the last draw is expected
        // to have a null target.
        var window = new FilterTarget(null, 0, 0, 640, 360);
        manager.Apply(device, source, window);

        // Compiled in chain order; each pass reads what the one before wrote, the last writes the window.
        Assert.Equal(3, device.Shaders.Count);
        Assert.Equal(3, device.Draws.Count);
        Assert.Same(source, device.Draws[0].texture);
        Assert.NotNull(device.Draws[0].target);
        Assert.Same(device.Draws[0].target!.Texture, device.Draws[1].texture);
        Assert.Same(device.Draws[1].target!.Texture, device.Draws[2].texture);
        Assert.Null(device.Draws[2].target);

        // Shaders are listed in the order they were compiled, so these indices hold only while the
        // chain order above does.
        RecordingShader dissolveShader = device.Shaders[0], glitchShader = device.Shaders[1], warpShader = device.Shaders[2];
        Assert.Equal(0.8f, dissolveShader.Values["_Value"]);
        // The noise texture is not among the registered values of Dissolve, yet it has to reach
        // the shader too.
        Assert.IsAssignableFrom<IDeviceTexture>(dissolveShader.Values["_Noise"]);
        Assert.Equal(2f, (float)glitchShader.Values["_uTime"], 5);
        Assert.Equal(new Vector4(1, 0, 0, 1), glitchShader.Values["_Color"]);
        // Values without any control are sent as well, with their defaults.
        Assert.Equal(0.25f, glitchShader.Values["_Intensity"]);
        Assert.Equal(200f, warpShader.Values["_Intensity"]);
        Assert.Equal(2f, (float)warpShader.Values["_uTime"], 5);
    }

    [Fact]
    public void FiltersLiveOnlyInsideTheirWindowAndTheEmptyChainCopiesThePicture()
    {
        CompressFilter compress = FilterManager.StartFilter<CompressFilter>(res, 1f, 3f);
        // Its window opens at 5, but the frame at 1 destroys it: a filter does not wait for its
        // start, so it must be started inside its window.
        CompressFilter early = FilterManager.StartFilter<CompressFilter>(res, 5f, 8f);
        compress.AddValueControl("_Strength", new RampControl(1f, 3f, 0f, 1f));
        var manager = cameraObject.GetComponent<FilterManager>()!;

        FrameAt(1f); // both ends of the window belong to it
        Assert.False(compress.IsDestroyed);
        Assert.True(early.IsDestroyed);
        FrameAt(2f);
        // Halfway through the ramp from 1 to 3, so 0.5 has to be in the material and not only in
        // the filter's own value.
        Assert.Equal(0.5f, compress.Material!.Values.GetFloat("_Strength"), 5);
        Assert.Equal(new Color(1, 1, 1, 1), compress.Material.Values.GetColor("_Color"));
        FrameAt(3f);
        Assert.False(compress.IsDestroyed);
        FrameAt(3.01f);
        Assert.True(compress.IsDestroyed);
        Assert.Empty(compress.ShaderValues);
        Assert.Null(compress.Material);
        Assert.Empty(manager.Chain);
        Assert.False(manager.Active);

        var device = new RecordingDevice();
        var source = new FakeTexture(640, 360);
        // With no filter left, the picture still has to reach the window, so one plain draw
        // without a shader is expected.
        manager.Apply(device, source, new FilterTarget(null, 0, 0, 640, 360));
        var copy = Assert.Single(device.Draws);
        Assert.Same(source, copy.texture);
        Assert.Null(copy.shader);
        Assert.Null(copy.target);
    }

    [Fact]
    public void FiltersWithoutAMaterialAreSkippedButStillKeepTheirWindow()
    {
        DrawOnlyOnTheRecordingDevice();
        MissingShaderFilter missing = FilterManager.StartFilter<MissingShaderFilter>(res, 0f, 2f);
        RadialGlow glow = FilterManager.StartFilter<RadialGlow>(res, 0f, 2f);
        var manager = cameraObject.GetComponent<FilterManager>()!;
        FrameAt(1f);
        Assert.Null(missing.Material);
        Assert.Equal([glow], manager.Chain);

        // A device that cannot compile the shader leaves the filter without a material from then on.
        var device = new RecordingDevice { ShadersFail = true };
        var source = new FakeTexture(640, 360);
        // The failed compile shows only when the chain is applied; the glow was still in the chain
        // after the frame before.
        manager.Apply(device, source, new FilterTarget(null, 0, 0, 640, 360));
        Assert.Null(glow.Material);
        Assert.Empty(manager.Chain);

        // Past the end at 2, both are destroyed although neither has a material any more.
        FrameAt(2.5f);
        Assert.True(missing.IsDestroyed);
        Assert.True(glow.IsDestroyed);
    }

    [Fact]
    public void BloomSwitchesThePostProcessObjectAndItsEffectForItsWindow()
    {
        BloomPostProcess bloom = FilterManager.StartFilter<BloomPostProcess>(res, 0f, 4f);
        Assert.Same(res, bloom.Res);
        bloom.AddValueControl("BloomIntensity", new RampControl(0f, 2f, 0f, 2f));
        bloom.AddValueControl("BloomColor", new RampControl(0.5f, new Color(1, 0.5f, 0, 1)));
        Camera camera = cameraObject.GetComponent<Camera>()!;

        FrameAt(1f);
        Assert.True(postProcess.ActiveSelf);
        Bloom effect = bloom.Effect!;
        Assert.Contains(effect, camera.Filters);
        // The ramp already gives 1 at this frame, but the effect still holds its starting 0.
        Assert.Equal(0f, effect.Intensity); // the values reach the effect a frame late
        FrameAt(1.5f);
        // The value computed at 1 s, not the 1.5 that the ramp gives now.
        Assert.Equal(1f, effect.Intensity, 5);
        Assert.Equal(new Color(1, 0.5f, 0, 1), effect.Color);
        Assert.True(effect.Active);

        // Leaving the window undoes everything: the effect comes off the camera, is disabled and
        // returns to 0, and the object is switched off.
        FrameAt(4.5f);
        Assert.True(bloom.IsDestroyed);
        Assert.DoesNotContain(effect, camera.Filters);
        Assert.False(postProcess.ActiveSelf);
        Assert.False(effect.Enabled);
        Assert.Equal(0f, effect.Intensity);
    }
}
