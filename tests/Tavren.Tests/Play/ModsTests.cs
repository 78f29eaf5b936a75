using Tavren.Play;
using static Tavren.Rules.Mods;

namespace Tavren.Tests.Play;

[Collection(StaticStateCollection.Name)]
public sealed class ModsTests : IDisposable
{
    public ModsTests() => Mods.Reset();

    public void Dispose() => Mods.Reset();

    [Fact]
    public void ValuesAreTheFixedIndicesInTheirOrder()
    {
        string[] names =
        {
            "AutoPlay", "Vertical", "NoDead", "Mirror", "PerfectionismI", "PerfectionismII", "PerfectionismIII",
            "Invisible", "Dance", "Bed", "Rotate", "StrictJudge", "DiffExactPerfect",
        };
        Assert.Equal(Count, names.Length);
        for (int i = 0; i < names.Length; i++) Assert.Equal(names[i], ((Mod)i).ToString());
        Assert.Equal(names, Data.Keys.Select(m => m.ToString()));
        Assert.All(Data.Values, Assert.False);
    }

    [Fact]
    public void SnapshotFollowsDataOnlyWhenTaken()
    {
        Data[Mod.NoDead] = true;
        Data[Mod.DiffExactPerfect] = true;
        SetCache();
        Assert.Equal(new[] { 2, 12 }, Enumerable.Range(0, Count).Where(i => Cache[i]));

        // Switched after the load: the running play keeps its snapshot, the result questions see the switch.
        Data[Mod.AutoPlay] = true;
        Data[Mod.NoDead] = false;
        Assert.False(Cache[(int)Mod.AutoPlay]);
        Assert.True(Cache[(int)Mod.NoDead]);
        Assert.False(CanRecord());
        Assert.False(CanDisplayResult());

        // A play forcing an effect on itself touches neither the switches nor recording.
        Data[Mod.AutoPlay] = false;
        Cache[(int)Mod.Dance] = true;
        Assert.False(Data[Mod.Dance]);
        Assert.True(CanRecord());

        SetCache();
        Assert.False(Cache[(int)Mod.Dance]);
        Assert.False(Cache[(int)Mod.NoDead]);
    }

    [Theory]
    [InlineData(null, true, true)]
    [InlineData(Mod.AutoPlay, false, false)]
    [InlineData(Mod.Bed, false, false)]
    [InlineData(Mod.Dance, false, true)]
    [InlineData(Mod.Vertical, true, true)]
    [InlineData(Mod.NoDead, true, true)]
    [InlineData(Mod.Mirror, true, true)]
    [InlineData(Mod.PerfectionismI, true, true)]
    [InlineData(Mod.PerfectionismII, true, true)]
    [InlineData(Mod.PerfectionismIII, true, true)]
    [InlineData(Mod.Invisible, true, true)]
    [InlineData(Mod.Rotate, true, true)]
    [InlineData(Mod.StrictJudge, true, true)]
    [InlineData(Mod.DiffExactPerfect, true, true)]
    public void RecordAndDisplayRules(Mod? on, bool record, bool display)
    {
        if (on is Mod m) Data[m] = true;
        Assert.Equal((record, display), (CanRecord(), CanDisplayResult()));
        Assert.Equal(on != null, AnyOn());
    }

    // Levels that end the attempt, weakest first: Miss, Bad, Good, Perfect ("" = none).
    [Theory]
    [InlineData(new Mod[0], "")]
    [InlineData(new[] { Mod.PerfectionismI }, "Miss Bad")]
    [InlineData(new[] { Mod.PerfectionismII }, "Miss Bad Good")]
    [InlineData(new[] { Mod.PerfectionismIII }, "Miss Bad Good Perfect")]
    [InlineData(new[] { Mod.PerfectionismI, Mod.PerfectionismIII }, "Miss Bad Good Perfect")]
    public void PerfectionismRefusesLevelsBelowItsBar(Mod[] on, string refused)
    {
        foreach (Mod m in on) Data[m] = true;
        SetCache();
        string actual = string.Join(" ",
            Enum.GetValues<JudgeLevel>().Where(DemandsRetry).Select(l => l.ToString()));
        Assert.Equal(refused, actual);
        Assert.False(DemandsRetry(JudgeLevel.Exact));
    }

    [Fact]
    public void PerfectionismReadsTheSnapshotNotTheSwitches()
    {
        Data[Mod.PerfectionismIII] = true;
        Assert.False(DemandsRetry(JudgeLevel.Miss));
        SetCache();
        Data[Mod.PerfectionismIII] = false;
        Assert.True(DemandsRetry(JudgeLevel.Perfect));
    }

    [Fact]
    public void ResultIconsSkipTheModifiersTheResultScreenPlacesItself()
    {
        string[] iconed = Enum.GetValues<Mod>().Where(HasResultIcon).Select(m => m.ToString()).ToArray();
        Assert.Equal(
            new[] { "AutoPlay", "Vertical", "NoDead", "Mirror", "PerfectionismIII", "Invisible", "Dance", "Bed", "Rotate", "StrictJudge" },
            iconed);
    }
}
