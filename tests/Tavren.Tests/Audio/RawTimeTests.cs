using Tavren.Audio;
using Tavren.Chart;
using Tavren.Play;
using Tavren.Runtime;
using RuntimeTime = Tavren.Runtime.Time;

namespace Tavren.Tests.Audio;

/// <summary>The raw time judgement reads follows the game time wherever the music is not being followed.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class RawTimeTests : AudioTestBed
{
    [Fact]
    public void RawTimeIsTheGameTimeDuringTheCountdownAndAfterTheMusic()
    {
        (MusicPlayer music, AudioUpdate clock) = MakeClock(Silence(2));
        BeatmapLoader.Playing = new BeatmapModel();
        // What a finished play leaves behind, as a retry finds it.
        AudioUpdate.HoldAt(0f, rawTime: 95f);
        AudioUpdate.Countdown(1f);
        for (int i = 0; i < 32; i++)
        {
            Step();
            Assert.InRange(AudioUpdate.Time, -1f, 0f);
            Assert.Equal(AudioUpdate.Time, AudioUpdate.RawTime);
        }

        Run(4);
        Assert.False(music.IsPlaying);
        Assert.InRange(AudioUpdate.Time, 2.5f, 3.5f);
        Assert.Equal(AudioUpdate.Time, AudioUpdate.RawTime);
    }
}
