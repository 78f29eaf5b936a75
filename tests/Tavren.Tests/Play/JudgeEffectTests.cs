using System.Numerics;
using Tavren.Audio;
using Tavren.Play;
using Tavren.Player;
using Tavren.Runtime;
using Mod = Tavren.Rules.Mods.Mod;

namespace Tavren.Tests.Play;

/// <summary>What a judgement shows and plays: hit effects, the held effect, the early/late indicator, hit sounds.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class JudgeEffectTests
{
    private static List<GameObject> Shown(string key) =>
        SceneManager.ActiveScene.RootObjects.SelectMany(All).Where(o => o.Name == key && o.ActiveInHierarchy).ToList();

    private static IEnumerable<GameObject> All(GameObject o)
    {
        yield return o;
        for (int i = 0; i < o.Transform.ChildCount; i++)
            foreach (GameObject c in All(o.Transform.GetChild(i).GameObject)) yield return c;
    }

    [Theory]
    // error, separate Perfect effect → the effect shown (none for Bad)
    [InlineData(0f, false, "Perfect+Sparkle")]
    [InlineData(0.05f, false, "Perfect+Sparkle")]
    [InlineData(0.05f, true, "PerfectSparkle")]
    [InlineData(0.1f, false, "GoodSparkle")]
    [InlineData(0.15f, false, null)]
    public void ATapBurstsOnTheLineWhereItWasHit(float error, bool separatePerfect, string? effect)
    {
        using var bed = new PlayBed();
        GameSettings.DiffRealNormalPerfect = separatePerfect;
        bed.AddNote(HitType.Tap, 1f);
        bed.Start();
        bed.Frame(0.9f);
        bed.Down(1, PlayBed.OnLine(0, 1.5f));
        bed.Frame(1f + error);
        string[] names = ["Perfect+Sparkle", "PerfectSparkle", "GoodSparkle", "BadSparkle"];
        foreach (string name in names)
        {
            List<GameObject> shown = Shown(name);
            if (name != effect)
            {
                Assert.Empty(shown);
                continue;
            }
            GameObject burst = Assert.Single(shown);
            Assert.Same(bed.Lines[0].Transform, burst.Transform.Parent);
            Assert.Equal(6f, burst.Transform.LocalScale.X);
            Assert.Equal(0f, burst.Transform.Position.X, 3);
            Assert.Equal(PlayBed.LineHeights[0], burst.Transform.Position.Y, 3);
        }
        // Half a second later the burst is back in its pool.
        for (int i = 1; i <= 40; i++) bed.Frame(1.1f + i / 64f);
        Assert.All(names, n => Assert.Empty(Shown(n)));
    }

    [Fact]
    public void AHeldHoldCarriesItsEffectUntilItEnds()
    {
        using var bed = new PlayBed();
        HitObject hold = bed.AddNote(HitType.Hold, 1f, 2f);
        bed.Start();
        bed.Frame(0.9f);
        bed.Down(1, PlayBed.OnLine(0));
        bed.Frame(1f);
        RecyclableObject effect = Assert.IsType<RecyclableObject>(hold.BindEffect);
        Assert.Same(hold.Transform, effect.Transform.Parent);
        Assert.True(hold.BindEffectEmitter!.Emitting);
        Assert.True(effect.RecycleTimeOut <= 0f);

        for (float t = 1f; t < 2.1f; t += 1f / 64f) bed.Frame(t);
        Assert.Equal(HitStatus.Completed, hold.Status);
        Assert.Null(hold.BindEffect);
        Assert.Same(bed.Lines[0].Transform, effect.Transform.Parent);
        Assert.False(effect.GetComponentInChildren<ParticleEmitter>(true)!.Emitting);
        Assert.Equal(0.5f, effect.RecycleTimeOut);
    }

    [Theory]
    // error, mirrored → indicator x: 1 + 2 × min((|e| − 0.035) / 0.12, 1), on the late side unless mirrored
    [InlineData(0.15f, false, 1f + 2f * 0.115f / 0.12f)]
    [InlineData(-0.15f, false, -(1f + 2f * 0.115f / 0.12f))]
    [InlineData(0.15f, true, -(1f + 2f * 0.115f / 0.12f))]
    [InlineData(0.05f, false, 1f + 2f * 0.015f / 0.12f)]
    public void TheEarlyLateIndicatorSitsOnTheSideOfTheError(float error, bool mirror, float x)
    {
        using var bed = new PlayBed();
        GameSettings.ShowEarlyLate = true;
        HitJudge.EarlyLateBallY = 3.5f;
        bed.AddNote(HitType.Tap, 1f);
        bed.Start(mirror ? [Mod.Mirror] : []);
        bed.Frame(0.8f);
        bed.Down(1, PlayBed.OnLine(0));
        bed.Frame(1f + error);
        GameObject ball = Assert.Single(Shown("EarlyLateBall"));
        Assert.Equal(x, ball.Transform.Position.X, 3);
        Assert.Equal(3.5f, ball.Transform.Position.Y);
        Color expected = MathF.Abs(error) > 0.14f ? HitJudge.EarlyLateColors[3] : HitJudge.EarlyLateColors[1];
        Assert.Equal(expected, ball.GetComponent<SpriteRenderer>()!.Color);
    }

    [Theory]
    // kind, level, sound set → the sounds tried, in order
    [InlineData(HitType.Tap, JudgeLevel.Exact, 0, "hit drag")]
    [InlineData(HitType.Hold, JudgeLevel.Good, 1, "hit_another drag_hard")]
    [InlineData(HitType.Drag, JudgeLevel.Perfect, 2, "drag_hard")]
    [InlineData(HitType.Tap, JudgeLevel.Bad, 0, "")]
    [InlineData(HitType.Tap, JudgeLevel.Exact, 3, "")]
    public void HitSoundsComeFromTheSoundSet(HitType kind, JudgeLevel level, int set, string sounds)
    {
        using var bed = new PlayBed(noHitSnd: false);
        GameSettings.HitSndSet = set;
        // The game ships these sounds; from an empty resource folder every sound tried is logged by its name.
        string root = Resources.Root;
        string empty = Directory.CreateTempSubdirectory("tavren-no-sounds").FullName;
        Resources.Root = empty;
        Resources.Clear();
        SndPlayer.ShutdownNativePlayer();
        var tried = new List<string>();
        void Listen(LogEntry e)
        {
            if (e.Message.StartsWith("sound ", StringComparison.Ordinal)) tried.Add(e.Message.Split(' ')[1]);
        }
        Log.Subscribe(Listen);
        try
        {
            HitJudge.PlayHitSnd(kind, level);
        }
        finally
        {
            Log.Unsubscribe(Listen);
            GameSettings.HitSndSet = 0;
            Resources.Root = root;
            Resources.Clear();
            SndPlayer.ShutdownNativePlayer();
            Directory.Delete(empty, true);
        }
        Assert.Equal(sounds, string.Join(' ', tried));
    }
}
