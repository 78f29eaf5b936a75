/*
 * Checks that ChartPack compresses chart text and gives it back unchanged, and that a damaged pack
 * fails with a ChartPackException that names the problem. Each row of Damages receives a freshly
 * made pack, spoils one thing in it through Set, Put16 or Put32, and lists words the message must
 * contain.
 */
using System.Buffers.Binary;
using System.Text;
using Tavize;
using Tavren.Tests.Chart;

namespace Tavren.Tests.Tavize;

public class ChartPackTests
{
    /// <summary>
    /// Empty text is a valid chart here: it still becomes a pack with the magic and unpacks to
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ver,7\n")]
    [InlineData(BeatmapCsvTests.Fixture)]
    public void PackAndUnpackGiveBackTheText(string text)
    {
        byte[] pack = ChartPack.Pack(text);

        Assert.True(ChartPack.HasMagic(pack));
        Assert.Equal(text, Encoding.UTF8.GetString(ChartPack.Unpack(pack)));
    }

    [Fact]
    public void RepetitiveChartsShrink()
    {
        string text = "ver,7\n" + string.Concat(Enumerable.Repeat("not,0,0,4\t0\t1,4\t0\t1,0,F,F\n", 5000));

        byte[] pack = ChartPack.Pack(text);

        // Length counts characters, which equals bytes here because the text is pure ASCII.
        Assert.True(pack.Length < text.Length / 10, $"{pack.Length} bytes packed from {text.Length}");
        Assert.Equal(text, Encoding.UTF8.GetString(ChartPack.Unpack(pack)));
    }

    /// <summary>
    /// The edits follow the little-endian header of 24 bytes: magic at 0, version at 4, flags at 6,
    /// text length at 8, compressed length at 12, checksum at 16. The limit is inclusive: exactly
    /// 32 MiB passes it and fails only because so few bytes cannot expand that far, while one more
    /// byte is refused by the limit itself.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damages() => new()
    {
        { "shorter than a header", p => p[..(ChartPack.HeaderSize - 1)], "at least 24 bytes" },
        { "wrong magic", p => Set(p, 0, (byte)'X'), "wrong magic" },
        { "future version", p => Put16(p, 4, 2), "version 2" },
        { "unknown flag", p => Put16(p, 6, 1), "flags" },
        { "claims 4 GiB of text", p => Put32(p, 8, uint.MaxValue), "limit" },
        { "claims 32 MiB + 1", p => Put32(p, 8, ChartPack.MaxTextLength + 1), "limit" },
        { "claims 32 MiB from a few bytes", p => Put32(p, 8, ChartPack.MaxTextLength), "do not fit" },
        { "payload cut short", p => p[..^1], "compressed bytes" },
        { "byte appended", p => [.. p, 0], "compressed bytes" },
        { "compressed length off by one", p => Put32(p, 12, BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan(12)) + 1), "compressed bytes" },
        { "text length one short", p => Put32(p, 8, BinaryPrimitives.ReadUInt32LittleEndian(p.AsSpan(8)) - 1), "damaged" },
        { "checksum changed", p => Set(p, 16, (byte)(p[16] ^ 1)), "checksum" },
        // An LZ4 block always ends in literals, so this still expands to the right length.
        { "last literal changed", p => Set(p, p.Length - 1, (byte)(p[^1] ^ 0x20)), "checksum" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedPacksFailWithOneError(string what, Func<byte[], byte[]> damage, string expected)
    {
        // Packed anew for each row, because most damages write into the array they are given.
        byte[] pack = damage(ChartPack.Pack(BeatmapCsvTests.Fixture));

        var e = Assert.Throws<ChartPackException>(() => ChartPack.Unpack(pack));
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    /// <summary>
    /// Like Put16 and Put32, changes the array in place and returns it, so that a damage fits in
    /// one expression.
    /// </summary>
    private static byte[] Set(byte[] p, int at, byte value)
    {
        p[at] = value;
        return p;
    }

    private static byte[] Put16(byte[] p, int at, ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(p.AsSpan(at), value);
        return p;
    }

    private static byte[] Put32(byte[] p, int at, uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(p.AsSpan(at), value);
        return p;
    }
}
