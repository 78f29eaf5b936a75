/*
 * Compares QoaLength, which reads a length without decoding, with Raylib's full decode of the same
 * bytes. Each case takes the menu music, damages a copy in one named way, writes it to a temporary
 * file and runs both readers on it. They have to agree on whether the file is readable and, if so,
 * on frames, channels and rate.
 */
using Raylib_cs;
using Tavren.Runtime;

namespace Tavren.Tests.Runtime.Audio;

/// <summary>The length read from a QOA file's frame headers is the one a full decode finds, for whole and damaged files.</summary>
public class QoaLengthTests
{
    private static string MenuMusic => Path.Combine(AppContext.BaseDirectory, "content", "Music", "Menu.qoa");

    /// <summary>
    /// These names are the cases of the switch in Damage. A name missing there would return the
    /// file unharmed.
    /// </summary>
    public static TheoryData<string> Damages() => new()
    {
        "whole", "cut in the first frame", "cut mid-song", "cut by one byte", "no samples in the header", "a frame of other channels",
        "a frame of another rate", "a frame larger than the file", "not qoa",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void HeadersGiveWhatTheDecoderGives(string damage)
    {
        byte[] whole = File.ReadAllBytes(MenuMusic);
        byte[] bytes = Damage(whole, damage);
        string path = Path.Combine(Path.GetTempPath(), $"tavren-qoa-{Guid.NewGuid():N}.qoa");
        try
        {
            File.WriteAllBytes(path, bytes);
            bool read = QoaLength.TryRead(path, out int frames, out int channels, out int rate);
            Wave wave = Raylib.LoadWave(path);
            try
            {
                bool decoded = Raylib.IsWaveValid(wave);
                // The decoder is the judge: a file it refuses must be refused here too, and one it
                // accepts must be accepted.
                Assert.Equal(decoded, read);
                if (decoded) Assert.Equal(((int)wave.SampleCount, (int)wave.Channels, (int)wave.SampleRate), (frames, channels, rate));
            }
            finally
            {
                // The wave lies in native memory, which the garbage collector does not free.
                Raylib.UnloadWave(wave);
            }
            // Without this the theory would also pass if both readers refused the undamaged file.
            if (damage == "whole") Assert.True(read && frames > 44100, "the menu music is longer than a second");
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static byte[] Damage(byte[] whole, string damage)
    {
        byte[] b = (byte[])whole.Clone();
        // The file header takes 8 bytes, so the first frame starts at 8 and the second follows
        // after its size. This is read before any damage is done.
        int secondFrame = 8 + FrameSize(b, 8);
        switch (damage)
        {
            // Leaves the 8-byte header and the first 32 bytes of the first frame.
            case "cut in the first frame": return b[..40];
            case "cut mid-song": return b[..(b.Length / 2)];
            case "cut by one byte": return b[..^1];
            case "no samples in the header": b[4] = b[5] = b[6] = b[7] = 0; return b;
            // Flipping both low bits turns 2 channels into 1, so the second frame disagrees with
            // the first.
            case "a frame of other channels": b[secondFrame] ^= 3; return b;
            // Changes the lowest byte of the rate, so 44100 would become 44101.
            case "a frame of another rate": b[secondFrame + 3] ^= 1; return b;
            // The frame claims 65535 bytes while only 4000 are left from its start.
            case "a frame larger than the file": b[secondFrame + 6] = b[secondFrame + 7] = 0xff; return b[..(secondFrame + 4000)];
            case "not qoa": b[0] = (byte)'x'; return b;
            default: return b;
        }
    }

    /// <summary>
    /// Bytes 6 and 7 of a frame header hold its size, high byte first: 0x14 and 0x58 give 5208.
    /// </summary>
    private static int FrameSize(byte[] b, int at) => (b[at + 6] << 8) | b[at + 7];
}
