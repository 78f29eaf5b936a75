using Raylib_cs;
using Tavren.Player;
using Tavren.Runtime;

namespace Tavren.Tests.Anomalies;

/// <summary>
/// The music of the timed events is heard to change at their moments: the loudness of the second after each
/// moment against the second before it, read from the shipped music.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class EventMusicTests : CatalogueEventBed
{
    private const string FirstDrops = "364be32e-f685-4efb-80b5-64281c93939d";
    private const string FireworkRain = "6321c34d-0000-4000-8000-000000000403";
    private const string InnocentWhite = "c41460e1-0000-4000-8000-000000000502";
    private const string HyperMemories = "ed40cd1b-2741-415a-be81-6fcc63db4044";
    private const string Sundown = "606be389-ad01-41e3-a1ba-e7b355d16948";

    // Chart → moment → +1 where the music comes in louder (a drop, a chorus), −1 where it falls away (a break).
    [Theory]
    [InlineData(FirstDrops, 47f, 1)]
    [InlineData(FireworkRain, 26.698f, 1)]
    [InlineData(FireworkRain, 39.714f, -1)]
    [InlineData(FireworkRain, 65.411f, 1)]
    [InlineData(FireworkRain, 82.319f, -1)]
    [InlineData(FireworkRain, 116.471f, 1)]
    [InlineData(FireworkRain, 135.604f, -1)]
    [InlineData(InnocentWhite, 70.726f, -1)]
    [InlineData(InnocentWhite, 74.228f, 1)]
    [InlineData(HyperMemories, 115.2f, -1)]   // beat 480: the glitch
    [InlineData(HyperMemories, 120.96f, 1)]   // beat 504: the drop
    [InlineData(HyperMemories, 132.48f, -1)]  // beat 552: the warp into the lighter chorus
    [InlineData(HyperMemories, 142.08f, 1)]   // beat 592: the warp pulses' climax
    [InlineData(HyperMemories, 156.48f, -1)]  // beat 652: the dissolve
    [InlineData(Sundown, 58.5f, 1)]
    [InlineData(Sundown, 85f, 1)]
    public void TheMusicChangesAtTheEventsMoments(string chartId, float moment, int direction)
    {
        string song = GameSettings.ChartDict[chartId].Song.SongID;
        (float[] samples, int channels, int rate) = Decode(Path.Combine(Resources.Root, "Songs", song, "music.qoa"));
        double before = Loudness(samples, channels, rate, moment - 1f), after = Loudness(samples, channels, rate, moment);
        Assert.True((after - before) * direction >= 1.5, $"{moment} s: {before:0.0} dB before, {after:0.0} dB after");
    }

    private static unsafe (float[] samples, int channels, int rate) Decode(string file)
    {
        Wave wave = Raylib.LoadWave(file);
        try
        {
            Assert.True(Raylib.IsWaveValid(wave), "cannot decode " + file);
            float* data = Raylib.LoadWaveSamples(wave);
            // The binding calls it a sample count; the library fills it with the number of frames.
            var samples = new float[(long)wave.SampleCount * wave.Channels];
            new ReadOnlySpan<float>(data, samples.Length).CopyTo(samples);
            Raylib.UnloadWaveSamples(data);
            return (samples, (int)wave.Channels, (int)wave.SampleRate);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    /// <summary>RMS level in dB of the second from <paramref name="from"/>.</summary>
    private static double Loudness(float[] samples, int channels, int rate, float from)
    {
        long a = (long)(from * rate) * channels, b = Math.Min(samples.Length, a + (long)rate * channels);
        double sum = 0;
        for (long i = a; i < b; i++) sum += samples[i] * (double)samples[i];
        return 10 * Math.Log10(sum / Math.Max(1, b - a) + 1e-12);
    }
}
