/*
 * Encodes small synthetic clips, parses and decodes them again, and checks seeking, the refusal of
 * damaged bytes and playback against the sound's clock. Picture computes a frame from its number
 * alone, so Fixture can encode it and the assertions can compute the same pixels again. The damage
 * tests change a fixture's bytes before parsing or decoding them. The playback test drives a
 * VideoBed, where engine time moves only by Step while decoding runs on its own thread, so a wait
 * for the decoder comes before a step whose result is checked. The last test opens a finished
 * video from the output directory.
 */
using System.Buffers.Binary;
using Tavren.Runtime;
using Tavren.Runtime.Video;
using Tavren.Tests.Audio;

namespace Tavren.Tests.Runtime;

/// <summary>The video format: what goes in comes out, damaged files are refused, and the picture follows the sound.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class VideoTests
{
    internal const int W = 64, H = 48;

    /// <summary>A soft gradient with a bright square moving across it, and a cut to another colour at frame 8.</summary>
    internal static byte[] Picture(int frame)
    {
        var rgba = new byte[W * H * 4];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int o = (y * W + x) * 4;
                // Twelve columns from frame * 3 and rows 10 to 21: at frame 3 that is columns 9 to
                // 20. From frame 22 on the square starts at column 66, outside the 64-pixel width,
                // so only shorter clips can be checked for it.
                bool square = x >= frame * 3 && x < frame * 3 + 12 && y >= 10 && y < 22;
                bool cut = frame >= 8;
                // Background red stays at or below 200 (40 + 63 × 2 = 166 before the cut, 200 − y
                // after it), so a red above 220 can only be the square.
                rgba[o] = square ? (byte)250 : (byte)(cut ? 200 - y : 40 + x * 2);
                rgba[o + 1] = square ? (byte)240 : (byte)(cut ? 120 : 60 + y * 2);
                rgba[o + 2] = square ? (byte)200 : (byte)(cut ? 60 : 140);
                rgba[o + 3] = 255;
            }
        return rgba;
    }

    /// <summary>
    /// With the defaults the keys are frames 0, 5 and 10, so the colour cut at frame 8 falls on a
    /// delta frame and has to survive without a key frame's help.
    /// </summary>
    internal static byte[] Fixture(int frames = 12, int fps = 10, int keyInterval = 5) =>
        VideoEncoder.EncodeAll(W, H, fps, keyInterval, 80, frames, () => [], (i, rgba) => Picture(i).CopyTo(rgba));

    [Fact]
    public void FramesComeBackAsTheyWentIn()
    {
        VideoFile file = VideoFile.Parse(Fixture());
        Assert.Equal((W, H, 10, 12, 5), (file.Width, file.Height, file.Fps, file.FrameCount, file.KeyInterval));
        // 12 frames at 10 per second.
        Assert.Equal(1.2, file.Duration, 6);
        Assert.Equal([0, 5, 10], Enumerable.Range(0, 12).Where(file.IsKey));

        var decoder = new VideoDecoder(file);
        var frames = new List<byte[]>();
        for (int i = 0; i < file.FrameCount; i++)
        {
            // A new buffer for each frame, because the list keeps it: frames[10] is compared with
            // the seek result after later frames have been decoded.
            var rgba = new byte[W * H * 4];
            decoder.DecodeNext(rgba);
            frames.Add(rgba);
            byte[] source = Picture(i);
            double error = 0;
            // Sums over all four channels, alpha included: 64 × 48 × 4 = 12,288 bytes, so the
            // limit of 4 allows a total error of just under 49,152.
            for (int k = 0; k < rgba.Length; k++) error += Math.Abs(rgba[k] - source[k]);
            // Lossy, but close: a few levels per channel on average, the moving square in place.
            Assert.True(error / rgba.Length < 4, $"frame {i}: mean error {error / rgba.Length:0.00}");
            // Row 16 and column i * 3 + 6 lie in the middle of the square. For frame 2 this is (16
            // × 64 + 12) × 4 = 4,144, the red byte of that pixel.
            int centre = (16 * W + i * 3 + 6) * 4;
            Assert.True(rgba[centre] > 220, $"frame {i}: the square is not where it was drawn");
        }

        // A key frame reached by a seek is exactly the picture reached by decoding through.
        var seeker = new VideoDecoder(file);
        seeker.Seek(10);
        var again = new byte[W * H * 4];
        seeker.DecodeNext(again);
        Assert.Equal(frames[10], again);
        // Frame 7 lies between keys 5 and 10. A delta frame needs the pictures before it, so a
        // seek accepts key frames only.
        Assert.Throws<ArgumentOutOfRangeException>(() => seeker.Seek(7));
    }

    /// <summary>
    /// Each case holds a name, the change to make and a piece of the message expected. The offsets
    /// are those of the header fields, so a change of layout must be followed here. The two frame
    /// counts reach different checks: a billion is refused as a count, while 400,000 passes that
    /// check and is refused because the bytes run out.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damages => new()
    {
        { "empty", _ => [], "too short" },
        { "not ours", f => [.. "RIFF"u8, .. f[4..]], "no TVID" },
        { "later version", f => Set16(f, 4, 2), "version 2" },
        { "odd width", f => Set16(f, 6, 70), "picture size" },
        { "zero rate", f => Set16(f, 10, 0), "frame rate" },
        { "a billion frames", f => Set32(f, 12, 1_000_000_000), "frame count" },
        { "more frames than the table holds", f => Set32(f, 12, 400_000), "cut off" },
        { "huge sound", f => Set32(f, 20, uint.MaxValue), "cut off" },
        { "cut in a frame", f => f[..^7], "cut off" },
        { "bytes after the end", f => [.. f, 0, 0, 0], "follow the last frame" },
        { "frame of no length", f => Set32(f, VideoFile.HeaderBytes, 0), "frame 0 claims 0 bytes" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsRefusedWithItsFault(string damage, Func<byte[], byte[]> spoil, string message)
    {
        byte[] bad = spoil(Fixture());
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => VideoFile.Parse(bad));
        // The message is checked as well as the type, since a file refused for some other reason
        // would otherwise pass. The case name only helps to read a failure.
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{damage}: {e.Message}");
    }

    [Fact]
    public void DamagedFrameDataStopsTheDecoderWithAMessage()
    {
        byte[] file = Fixture();
        VideoFile ok = VideoFile.Parse(file);
        // Scramble the block data of frame 3 (a delta frame) but keep its length: the header still checks.
        int at = file.Length - Enumerable.Range(3, ok.FrameCount - 3).Sum(i => ok.Frame(i).Length);
        for (int i = at + 1; i < at + ok.Frame(3).Length; i++) file[i] = (byte)(i * 37);
        var decoder = new VideoDecoder(VideoFile.Parse(file));
        var rgba = new byte[W * H * 4];
        // Frames 0 to 2 are untouched and must still decode; the error may only come when frame 3
        // is asked for.
        for (int i = 0; i < 3; i++) decoder.DecodeNext(rgba);
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => decoder.DecodeNext(rgba));
        Assert.StartsWith("frame 3 is damaged", e.Message, StringComparison.Ordinal);

        // A sound whose header promises more than it holds is refused, not read past its end.
        byte[] qoa = [.. "qoaf"u8, 0, 0, 0x10, 0, 0x01, 0xAC, 0x44, 0, 0x14, 0, 0x00, 0x00, 0, 0];
        Assert.Throws<InvalidDataException>(() => QoaDecoder.Decode(qoa));
        Assert.Throws<InvalidDataException>(() => QoaDecoder.Decode([.. "qoaf"u8, 0xFF, 0xFF, 0xFF, 0xFF]));
    }

    [Fact]
    public void ThePictureFollowsTheSoundsClock()
    {
        using var bed = new VideoBed();
        VideoFile file = VideoFile.Parse(Fixture(frames: 60, fps: 10, keyInterval: 10));
        VideoPlayer player = bed.Start(file);
        // Uneven steps, some longer than others, adding up to 8/60 s per round. Eighty steps make
        // about 2.13 s, well inside the 6 s clip, so the stall below still happens during
        // playback.
        var steps = new[] { 1 / 60.0, 1 / 60.0, 1 / 20.0, 1 / 60.0, 1 / 30.0 };
        int shownChecks = 0;
        for (int k = 0; k < 80 && player.IsPlaying; k++)
        {
            double step = steps[k % steps.Length];
            // Waits for the frame that will be due after the step. Without this the result would
            // depend on how fast the decoder's thread happens to run.
            bed.WaitForDecoder(player, player.FrameAt(player.Time + step));
            bed.Step(step);
            if (!player.IsPlaying) break;
            Assert.Equal(player.FrameAt(player.Time), player.ShownFrame);
            shownChecks++;
        }
        // Keeps the loop from passing with hardly any comparisons, should playback stop early.
        Assert.True(shownChecks > 40, $"{shownChecks} checks, playing {player.IsPlaying}, time {player.Time}, shown {player.ShownFrame}, error {player.Error}");

        // A stall of a second: the frames it passed are dropped, and the next frame shows the sound's time again.
        int before = player.DroppedFrames;
        // At 10 frames per second this passes about ten frames in one step.
        bed.Step(1.0);
        bed.WaitForDecoder(player, player.FrameAt(player.Time + 1 / 60.0));
        bed.Step(1 / 60.0);
        Assert.True(player.DroppedFrames > before);
        Assert.Equal(player.FrameAt(player.Time), player.ShownFrame);
        // Times outside the clip are pinned to its first and last frame.
        Assert.Equal(0, player.FrameAt(-1));
        Assert.Equal(59, player.FrameAt(99));
    }

    [Fact]
    public void TheStoryVideoIsBuiltWhole()
    {
        // Read from the test's output directory, so the build must have put the video there.
        VideoFile file = VideoFile.Open(Path.Combine(AppContext.BaseDirectory, "content", "PV", "DestinyDay-android.tvid"));
        Assert.Equal((1280, 720), (file.Width, file.Height));
        Assert.InRange(file.Duration, 60, 90);
        QoaDecoder.Sound sound = QoaDecoder.Decode(file.Audio);
        // The sound lasts as long as the picture, and there is music in it, not silence.
        Assert.Equal(file.Duration, sound.Interleaved.Length / sound.Channels / (double)sound.SampleRate, 2);
        double energy = 0;
        // Root mean square over the second quarter of the samples, which leaves out a quiet
        // opening or ending.
        for (int i = sound.Interleaved.Length / 4; i < sound.Interleaved.Length / 2; i++) energy += sound.Interleaved[i] * sound.Interleaved[i];
        Assert.True(Math.Sqrt(energy / (sound.Interleaved.Length / 4)) > 0.01, "the sound is silent");
        var decoder = new VideoDecoder(file);
        var rgba = new byte[1280 * 720 * 4];
        // Takes the last key frame at or before the middle, since Seek refuses other frames.
        decoder.Seek(Enumerable.Range(0, file.FrameCount).Last(i => file.IsKey(i) && i <= file.FrameCount / 2));
        decoder.DecodeNext(rgba);
        // Every fourth byte from 0 is red; its average stands for brightness.
        Assert.True(rgba.Where((_, i) => i % 4 == 0).Average(v => v) > 30, "the middle of the video is black");
    }

    /// <summary>
    /// Works on a copy, so the array passed in stays as it was. The cast keeps the low 16 bits of
    /// the value.
    /// </summary>
    private static byte[] Set16(byte[] f, int at, int v)
    {
        byte[] c = [.. f];
        BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(at), (ushort)v);
        return c;
    }

    private static byte[] Set32(byte[] f, int at, uint v)
    {
        byte[] c = [.. f];
        BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(at), v);
        return c;
    }

    /// <summary>A headless engine with one video player; the decoder's thread is waited for on the wall clock.</summary>
    internal sealed class VideoBed : AudioTestBed
    {
        /// <summary>
        /// Plays the file with a silent clip of the same length, which gives the picture a sound
        /// clock to follow.
        /// </summary>
        public VideoPlayer Start(VideoFile file)
        {
            var obj = new GameObject("video");
            VideoPlayer player = obj.AddComponent<VideoPlayer>();
            player.Play(file, AudioClip.Silence("video", file.Duration));
            return player;
        }

        /// <summary>
        /// Polls for at most ten seconds of real time. The target is capped at the last frame,
        /// since waiting for one beyond it could only time out. A timeout returns quietly and
        /// leaves the failure to the caller's assertions. Start must come first, because File is
        /// read here.
        /// </summary>
        public void WaitForDecoder(VideoPlayer player, int frame)
        {
            var wall = System.Diagnostics.Stopwatch.StartNew();
            while (player.DecodedUpTo < Math.Min(frame, player.File!.FrameCount - 1) && wall.Elapsed.TotalSeconds < 10) Thread.Sleep(1);
        }

        public void Step(double seconds) => Backend.Step(seconds);
    }
}
