/*
 * Checks the text of the system information and the sync figures gathered over one second.
 * SysInfoText gets ready-made facts and table text, so its results do not depend on the machine.
 * SyncHealth collects frames, drift and latency until Roll, which returns the figures and drops
 * the samples but remembers the fixed count for the next comparison.
 */
using Tavren.Runtime;
using Tavren.Shell;

namespace Tavren.Tests.Shell;

public sealed class SysInfoAndSyncTests
{
    [Fact]
    public void TheSystemInformationReadsInItsFixedLayout()
    {
        var facts = new SysInfoText.Facts("Debian GNU/Linux 13", "LENOVO 20XW", "AMD Ryzen 7 (16 threads)", "Mesa llvmpipe", 2560, 15872,
            "zh-CN", "", "zh_CN:en", "  ", 144);
        Assert.Equal(
            "     OS: Debian GNU/Linux 13\n" +
            "  Model: LENOVO 20XW\n" +
            "    CPU: AMD Ryzen 7 (16 threads)\n" +
            "    GPU: Mesa llvmpipe (2GB)\n" + // 2.5 rounds to the even 2
            "    RAM: 16GB\n" + // 15.5 rounds to the even 16
            $"Culture: {RuntimeInfo.Name}:zh-CN, LanguageEnv:zh_CN:en\n" + // blank locale and LANG are left out
            "Monitor: 144 Hz", SysInfoText.Compose(facts));
    }

    /// <summary>
    /// Divides by 1024 and rounds: 1536 is 1.5 and goes to 2, 3584 is 3.5 and goes to 4, while 1023
    /// is just under 1 and simply goes to the nearest.
    /// </summary>
    [Theory]
    [InlineData(512, 0)] // a half: to the even 0
    [InlineData(1536, 2)]
    [InlineData(3584, 4)]
    [InlineData(1023, 1)]
    [InlineData(8191, 8)]
    public void MemoryRoundsToWholeGigabytesHalvesToEven(long mb, long gb) => Assert.Equal(gb, SysInfoText.Gigabytes(mb));

    [Fact]
    public void ProcessorAndMemoryComeFromTheKernelsTables()
    {
        // The model name row supplies the processor; the second table has no such row, so its
        // Model row is used.
        Assert.Equal("Intel(R) Xeon(R) CPU @ 2.20GHz",
            SysInfoText.ParseCpuName("processor\t: 0\nvendor_id\t: GenuineIntel\nmodel name\t: Intel(R) Xeon(R) CPU @ 2.20GHz\n"));
        Assert.Equal("Raspberry Pi 4 Model B Rev 1.4", SysInfoText.ParseCpuName("processor : 0\nBogoMIPS : 108.00\nModel : Raspberry Pi 4 Model B Rev 1.4\n"));
        Assert.Equal(16314012, SysInfoText.ParseMemTotalKb("MemTotal:       16314012 kB\nMemFree:         1034 kB\n"));
        // Text without a MemTotal row gives 0 and no exception.
        Assert.Equal(0, SysInfoText.ParseMemTotalKb("garbage"));
    }

    [Fact]
    public void OneSecondOfFramesDriftResyncsAndInputs()
    {
        var health = new SyncHealth();
        // fixedCount is a running total, and Resyncs is its growth since the previous Roll: 5 now
        // and 8 later make 3.
        Assert.Equal(0, health.Roll(fixedCount: 5).Resyncs); // the first second only learns the count

        // Samples go in as seconds and come out as milliseconds, so 1/60 is reported as 16.7.
        for (int i = 0; i < 59; i++) health.AddFrame(1f / 60f);
        health.AddFrame(0.040f); // one hitch
        health.AddDrift(0.002f);
        health.AddDrift(-0.004f);
        health.AddLatency(0.004);
        health.AddLatency(0.010);
        SyncHealth.Figures f = health.Roll(fixedCount: 8);

        Assert.Equal(60, f.Frames);
        Assert.Equal(1000f / 60f, f.FrameP50, 3);
        Assert.Equal(40f, f.FrameP99, 3); // nearest rank: the 60th of 60
        // Signs count in the mean: 2 and -4 ms average to -1.
        Assert.Equal(-1f, f.DriftMean, 3);
        Assert.Equal(-4f, f.DriftMax, 3); // the worst keeps its sign
        Assert.Equal(3, f.Resyncs);
        Assert.Equal(7f, f.LatencyMean, 3);
        Assert.Equal(10f, f.LatencyMax, 3);
        Assert.Equal("p50 16.7 ms   p99 40.0 ms   (60 frames)", SyncHealth.FrameLine(f));
        Assert.Equal("-1.0 ms mean   -4.0 ms worst   (2 reports)", SyncHealth.DriftLine(f));
        Assert.Equal("7.0 ms mean   10.0 ms worst   (2 inputs)", SyncHealth.LatencyLine(f));

        // The next second starts empty.
        SyncHealth.Figures quiet = health.Roll(fixedCount: 8);
        // The total is still 8, so the difference, and with it Resyncs, is 0.
        Assert.Equal((0, 0, 0, 0), (quiet.Frames, quiet.DriftSamples, quiet.Inputs, quiet.Resyncs));
        Assert.Equal("no input", SyncHealth.LatencyLine(quiet));
    }
}
