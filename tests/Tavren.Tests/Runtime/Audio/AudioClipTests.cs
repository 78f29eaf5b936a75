/*
 * Checks the ways an AudioClip is made, from samples, as silence of a given length and from a
 * file, together with the input each one refuses. The sample tests compare length, frame count and
 * the 16-bit wave bytes with figures worked out by hand. Tests that need files write them under
 * unique names in the temporary folder and delete them in a finally block. Two tests also measure
 * allocation around the call, to show that no large buffer was made.
 */
using System.Buffers.Binary;
using Tavren.Runtime;

namespace Tavren.Tests.Runtime.Audio;

public class AudioClipTests
{
    [Theory]
    [InlineData(88200, 2, 44100, 1.0)]
    [InlineData(22050, 1, 44100, 0.5)]
    [InlineData(144000, 1, 48000, 3.0)]
    [InlineData(0, 2, 44100, 0.0)]
    public void LengthComesFromTheSamples(int samples, int channels, int rate, double seconds)
    {
        // The sample count covers all channels together: 88200 values in 2 channels are 44100
        // frames, which is 1 second at 44100 Hz.
        AudioClip clip = AudioClip.FromSamples("song", new float[samples], channels, rate);
        Assert.Equal(seconds, clip.Length, 6);
        Assert.Equal(samples / channels, clip.FrameCount);
        Assert.Equal((channels, rate), (clip.Channels, clip.SampleRate));
    }

    /// <summary>
    /// Negative and NaN lengths become 0, and infinity is cut to int.MaxValue ÷ 1000, about
    /// 2,147,484 seconds.
    /// </summary>
    [Theory]
    [InlineData(1_000_000.0, 1_000_000.0)] // a million seconds costs no more than one
    [InlineData(2.5, 2.5)]
    [InlineData(-3.0, 0.0)]
    [InlineData(double.NaN, 0.0)]
    [InlineData(double.PositiveInfinity, int.MaxValue / 1000.0)]
    public void SilenceHasALengthWithoutSamples(double seconds, double length)
    {
        // This counter covers the current thread only, so tests running in parallel do not disturb
        // the measurement.
        long before = GC.GetAllocatedBytesForCurrentThread();
        AudioClip clip = AudioClip.Silence("quiet", seconds);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4096);
        Assert.True(clip.IsSilence);
        Assert.Equal(length, clip.Length, Math.Max(0.001, length * 1e-6)); // within the float the length is
    }

    [Theory]
    [InlineData(4, 0, 44100)]
    [InlineData(6, 3, 44100)]
    [InlineData(4, 2, 0)]
    [InlineData(5, 2, 44100)] // half a frame left over
    public void NonsenseSampleLayoutsAreRefused(int samples, int channels, int rate)
    {
        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException, so the exact
        // argument exception is left open.
        Assert.ThrowsAny<ArgumentException>(() => AudioClip.FromSamples("bad", new float[samples], channels, rate));
    }

    [Fact]
    public void SamplesBecomeAWaveFileTheDecoderReadsBack()
    {
        // 16-bit samples: full scale is 32767; anything beyond ±1 is clipped, and a NaN is silence.
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 1.5f, -2f, float.NaN];
        // Half scale is 16383.5 and rounds away from zero to 16384. The range is symmetric: -1
        // gives -32767, not -32768.
        short[] expected = [0, 16384, -16384, 32767, -32767, 32767, -32767, 0];
        AudioClip clip = AudioClip.FromSamples("probe", samples, 2, 22050);

        string path = Path.Combine(Path.GetTempPath(), $"tavren-clip-{Guid.NewGuid():N}.wav");
        try
        {
            File.WriteAllBytes(path, clip.Wave!);
            AudioClip read = AudioClip.FromFile(path);
            // Eight samples in two channels come back as four frames.
            Assert.Equal((4, 2, 22050), (read.FrameCount, read.Channels, read.SampleRate));
            Assert.Equal(Path.GetFileNameWithoutExtension(path), read.Name);
        }
        finally
        {
            File.Delete(path);
        }

        // The samples follow a 44-byte header with two bytes each, so sample i starts at byte 44 +
        // 2 × i.
        ReadOnlySpan<byte> data = clip.Wave.AsSpan(44);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]));
    }

    [Fact]
    public void AFileThatIsMissingOrNotAudioIsRefused()
    {
        string dir = Path.Combine(Path.GetTempPath(), $"tavren-clip-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            // A missing file and an unreadable one give different exceptions, so a caller can tell
            // them apart.
            Assert.Throws<FileNotFoundException>(() => AudioClip.FromFile(Path.Combine(dir, "none.ogg")));
            string text = Path.Combine(dir, "text.wav");
            File.WriteAllText(text, "not a sound");
            Assert.Throws<InvalidDataException>(() => AudioClip.FromFile(text));
            // Refused from its size before a byte is decoded (the file is sparse: it takes no disk).
            string huge = Path.Combine(dir, "huge.wav");
            // One byte over the limit. The stream has to be closed before FromFile opens the path,
            // because File.Create does not share the file.
            using (FileStream f = File.Create(huge)) f.SetLength(AudioClip.MaxFileBytes + 1);
            // This counter covers every thread, so allocations by tests running in parallel also
            // count against the 1 MiB bound.
            long before = GC.GetTotalAllocatedBytes();
            var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromFile(huge));
            Assert.Contains("huge.wav", e.Message);
            Assert.True(GC.GetTotalAllocatedBytes() - before < 1 << 20);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
