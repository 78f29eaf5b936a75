/*
 * Tests the handles of NativeAudio, which plays short sounds on a limited number of voices for
 * each sound. A clip is loaded into a sound handle, each play returns a handle of its own, and
 * that handle is asked whether it still sounds as the stepped clock moves on. Handles from before
 * a shutdown must be refused after the next start.
 */
using Tavren.Runtime;

namespace Tavren.Tests.Runtime.Audio;

[Collection(StaticStateCollection.Name)]
public class NativeAudioTests : SilentAudioFixture
{
    /// <summary>
    /// The fixture's constructor runs first, so the silent audio system and the clock are ready by
    /// now.
    /// </summary>
    public NativeAudioTests() => NativeAudio.Initialise();

    [Fact]
    public void OverlappingPlaysTakeFreeVoicesThenTheOldest()
    {
        int hit = NativeAudio.Load(Silence(0.5, "hit"));
        int other = NativeAudio.Load(Silence(0.5, "other"));
        Assert.NotEqual(hit, other);

        var voices = new List<int>();
        for (int i = 0; i < NativeAudio.VoicesPerSound; i++)
        {
            voices.Add(NativeAudio.Play(hit));
            // Separate start times make one voice clearly the oldest. Together the steps must stay
            // under the clip's 0.5 seconds, or early voices would end by themselves.
            Clock.Advance(0.01);
        }
        Assert.Equal(voices.Count, voices.Distinct().Count());
        Assert.All(voices, v => Assert.True(NativeAudio.IsVoicePlaying(v)));

        // Every voice busy: the next play cuts the one that started first, and only that one.
        int extra = NativeAudio.Play(hit);
        // A handle stands for one play, not for a voice: the voice is used again, but under a new
        // number, and the old handle reads as not playing.
        Assert.DoesNotContain(extra, voices);
        Assert.True(NativeAudio.IsVoicePlaying(extra));
        Assert.False(NativeAudio.IsVoicePlaying(voices[0]));
        Assert.All(voices.Skip(1), v => Assert.True(NativeAudio.IsVoicePlaying(v)));
        NativeAudio.SetVolume(voices[0], 0.5f); // a play that was cut: ignored

        // Another sound has voices of its own.
        int otherVoice = NativeAudio.Play(other);
        Assert.True(NativeAudio.IsVoicePlaying(otherVoice));

        // The last two plays began at this very moment, so half a second brings them exactly to
        // their end.
        Clock.Advance(0.5);
        Assert.False(NativeAudio.IsVoicePlaying(extra));
        Assert.False(NativeAudio.IsVoicePlaying(otherVoice));
        Assert.All(voices, v => Assert.False(NativeAudio.IsVoicePlaying(v)));
    }

    [Fact]
    public void HandlesDoNotSurviveAShutdown()
    {
        int hit = NativeAudio.Load(Silence(0.5));
        int voice = NativeAudio.Play(hit);
        NativeAudio.Shutdown();

        Assert.False(NativeAudio.IsVoicePlaying(voice));
        Assert.Throws<InvalidOperationException>(() => NativeAudio.Play(hit));
        Assert.Throws<InvalidOperationException>(() => NativeAudio.Load(Silence(0.5)));

        NativeAudio.Initialise();
        // The exception changes with the state: InvalidOperationException while shut down,
        // ArgumentException for an old handle after a restart.
        Assert.Throws<ArgumentException>(() => NativeAudio.Play(hit));
        int again = NativeAudio.Load(Silence(0.5));
        // The number is not given out again, so an old handle cannot start the newly loaded sound.
        Assert.NotEqual(hit, again);
        Assert.True(NativeAudio.IsVoicePlaying(NativeAudio.Play(again)));
    }
}
