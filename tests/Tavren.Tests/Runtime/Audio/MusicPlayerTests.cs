/*
 * Tests MusicPlayer on silent output, with a clock that moves only when a test advances it, so
 * each expected position is plain arithmetic on elapsed time and pitch. The usual path is to make
 * a player with a clip of silence, give it a command, advance the clock, and compare the playing
 * state and position. The fixture starts the audio system before each test and afterwards shuts it
 * down and destroys the objects made through Make. The last two tests start the audio system again
 * themselves, to see what a player keeps and how the environment switch acts.
 */
using Tavren.Runtime;

namespace Tavren.Tests.Runtime.Audio;

[Collection(StaticStateCollection.Name)]
public class MusicPlayerTests : SilentAudioFixture
{
    /// <summary>
    /// The object comes from Make so that the fixture destroys it. The player is returned stopped,
    /// with its clip set and its position at 0.
    /// </summary>
    private MusicPlayer Player(double clipSeconds)
    {
        MusicPlayer player = Make("music").AddComponent<MusicPlayer>();
        player.Clip = Silence(clipSeconds);
        return player;
    }

    /// <summary>
    /// Both values are checked together because a stopped and a paused player differ in position,
    /// not in IsPlaying. Times are compared to four decimals.
    /// </summary>
    private void Expect(MusicPlayer player, bool playing, double time)
    {
        Assert.Equal(playing, player.IsPlaying);
        Assert.Equal(time, player.Time, 4);
    }

    /// <summary>
    /// One long sequence: each step starts from the state the last one left, so the order of the
    /// blocks matters.
    /// </summary>
    [Fact]
    public void PositionFollowsTheClockThroughPauseSeekPitchAndStop()
    {
        MusicPlayer player = Player(10);
        Expect(player, false, 0);

        player.Play();
        Clock.Advance(1.5);
        Expect(player, true, 1.5);

        // The two seconds spent paused must not count: the position stays at 1.5 and goes on from
        // there.
        player.Pause();
        Clock.Advance(2);
        Expect(player, false, 1.5);
        Assert.True(player.IsPaused);

        player.UnPause();
        Clock.Advance(0.5);
        Expect(player, true, 2);

        player.Time = 6; // seek while playing
        Clock.Advance(1);
        Expect(player, true, 7);

        player.Pitch = 2; // from here the position runs twice as fast: 7 + 2 × 0.5
        Clock.Advance(0.5);
        Expect(player, true, 8);
        player.Pitch = 1;

        player.Play(); // already playing: starts again
        Clock.Advance(0.25);
        Expect(player, true, 0.25);

        // Unlike a pause, a stop puts the position back to 0.
        player.Stop();
        Clock.Advance(1);
        Expect(player, false, 0);
        player.UnPause(); // not paused: nothing to continue
        Expect(player, false, 0);

        player.Time = 4; // seek while stopped: where the next play starts
        Clock.Advance(1);
        Expect(player, false, 4);
        player.Play();
        Clock.Advance(0.5);
        Expect(player, true, 4.5);
    }

    [Theory]
    // A 3-second clip, played from 0 and left alone for `after` seconds.
    [InlineData(false, 1.0, 2.9, true, 2.9)]
    [InlineData(false, 1.0, 3.0, false, 0.0)] // ran out: stopped, back at the start
    [InlineData(false, 1.0, 10.0, false, 0.0)]
    [InlineData(true, 1.0, 3.5, true, 0.5)]
    [InlineData(true, 1.0, 7.25, true, 1.25)] // 7.25 − 2 × 3
    [InlineData(false, 2.0, 1.0, true, 2.0)]
    [InlineData(false, 2.0, 1.5, false, 0.0)]
    [InlineData(true, 2.0, 2.0, true, 1.0)] // 2 × 2 − 3
    [InlineData(false, 0.5, 2.0, true, 1.0)]
    public void RunsOutOrWrapsAtTheEnd(bool loop, double pitch, double after, bool playing, double time)
    {
        // The clock moves in a single leap, so the end has to be worked out from elapsed time ×
        // pitch. At pitch 2, 1.5 seconds reach exactly 3, which already counts as the end; with
        // looping, 2 seconds reach 4 and wrap to 1.
        MusicPlayer player = Player(3);
        player.Loop = loop;
        player.Pitch = (float)pitch;
        player.Play();
        Clock.Advance(after);
        Expect(player, playing, time);
    }

    [Fact]
    public void SeekIsClampedToTheClipAndAPlayFromTheEndEndsAtOnce()
    {
        MusicPlayer player = Player(3);
        player.Time = -1;
        Assert.Equal(0f, player.Time);
        player.Time = 5;
        Assert.Equal(3f, player.Time);
        // The position is 3 of 3 here, so the play is over immediately and goes back to 0, as if
        // the clip had run out.
        player.Play();
        Expect(player, false, 0);
        // NaN compares false with everything, so clamping would not catch it; it is refused with
        // an exception, unlike -1 and 5.
        Assert.Throws<ArgumentOutOfRangeException>(() => player.Time = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => player.Pitch = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => player.Volume = float.NaN);
    }

    [Fact]
    public void DisablingStopsAndANewClipStartsOver()
    {
        var warnings = new List<string>();
        // Kept in a variable because Unsubscribe needs the same delegate that was subscribed.
        Action<LogEntry> listen = e => { if (e.Type == LogType.Warning) warnings.Add(e.Message); };
        Log.Subscribe(listen);
        try
        {
            MusicPlayer player = Player(10);
            player.Play();
            Clock.Advance(1);
            // Disabling works as a stop, not as a pause: the position is lost.
            player.Enabled = false;
            Expect(player, false, 0);

            // A disabled player ignores Play but logs a warning. It is the only one, so disabling
            // while playing was silent.
            player.Play();
            Expect(player, false, 0);
            Assert.Single(warnings);

            player.Enabled = true;
            player.Play();
            Clock.Advance(1);
            // Changing the clip in mid-play stops the player at 0; the next Play has to be asked
            // for.
            player.Clip = Silence(5, "other");
            Expect(player, false, 0);
            Assert.Equal(5f, player.Length, 4);
            player.Play();
            Clock.Advance(1);
            Expect(player, true, 1);
        }
        finally
        {
            Log.Unsubscribe(listen);
        }
    }

    [Fact]
    public void APlayerOutlivesARestartOfTheAudioOutput()
    {
        MusicPlayer player = Player(10);
        player.Volume = 0.25f;
        player.Play();
        Clock.Advance(2);

        // Restarts the output under a live player. Playback and position are lost, the volume is
        // kept, and the same player must still work on the new output.
        AudioSystem.Initialise(wantDevice: false, 512);
        Expect(player, false, 0);
        Assert.Equal(0.25f, player.Volume);

        player.Time = 2;
        player.Play();
        Clock.Advance(1);
        Expect(player, true, 3);
    }

    [Fact]
    public void TheSwitchTurnsTheDeviceOffAndSaysSoOnce()
    {
        var lines = new List<LogEntry>();
        Action<LogEntry> listen = lines.Add;
        // Environment variables belong to the whole process, so the old value is kept and put back
        // in the finally block.
        string? before = Environment.GetEnvironmentVariable("TAVREN_AUDIO");
        Environment.SetEnvironmentVariable("TAVREN_AUDIO", "off");
        Log.Subscribe(listen);
        try
        {
            // A device is asked for, yet the variable wins. It has to be set before this call.
            AudioSystem.Initialise(wantDevice: true, AudioSystem.DefaultBufferFrames);
            Assert.True(AudioSystem.IsSilent);
            // The log must hold exactly one line, of whatever type.
            LogEntry line = Assert.Single(lines);
            Assert.Contains("playing silently", line.Message);
        }
        finally
        {
            Log.Unsubscribe(listen);
            Environment.SetEnvironmentVariable("TAVREN_AUDIO", before);
        }
    }
}
