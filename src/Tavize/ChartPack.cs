using System.Buffers.Binary;
using K4os.Compression.LZ4;
using K4os.Hash.xxHash;

namespace Tavize;

/// <summary>
/// The packed chart: chart text in UTF-8, LZ4-compressed behind a small fixed header.
/// </summary>
/// <remarks>
/// Layout (all integers little-endian):
/// <code>
/// offset size field
///      0    4 magic, the ASCII bytes "TZCP"
///      4    2 format version, currently 1
///      6    2 flags; no flag is defined yet and a pack with any flag set is refused
///      8    4 uncompressed length U of the chart text in bytes, at most MaxTextLength (32 MiB)
///     12    4 compressed length C; the pack is exactly HeaderSize + C bytes long
///     16    8 xxHash64 (seed 0) of the U uncompressed bytes
///     24    C one LZ4 block (no frame) that expands to exactly U bytes; empty when U is 0
/// </code>
/// Every length is checked against the cap, against the size of the input and against the most LZ4 can
/// expand that input to, before anything is allocated, so a header that claims gigabytes costs nothing. The checksum catches a payload that
/// still happens to expand to the right length after damage.
/// </remarks>
public static class ChartPack
{
    public const int HeaderSize = 24;
    public const ushort FormatVersion = 1;

    /// <summary>Largest chart text a pack may hold. The biggest real charts are a few megabytes.</summary>
    public const int MaxTextLength = 32 * 1024 * 1024;

    private const int MaxLz4Ratio = 255;

    private static ReadOnlySpan<byte> Magic => "TZCP"u8;

    /// <summary>True when the bytes begin with the pack magic; says nothing about the rest.</summary>
    public static bool HasMagic(ReadOnlySpan<byte> data) => data.Length >= Magic.Length && data[..Magic.Length].SequenceEqual(Magic);

    /// <summary>Packs chart text given as UTF-8 bytes.</summary>
    public static byte[] Pack(ReadOnlySpan<byte> utf8Text)
    {
        if (utf8Text.Length > MaxTextLength)
        {
            throw new ArgumentException($"chart text of {utf8Text.Length} bytes is larger than the {MaxTextLength}-byte limit of a pack", nameof(utf8Text));
        }
        byte[] block = new byte[HeaderSize + LZ4Codec.MaximumOutputSize(utf8Text.Length)];
        int compressed = utf8Text.Length == 0 ? 0 : LZ4Codec.Encode(utf8Text, block.AsSpan(HeaderSize), LZ4Level.L09_HC);
        if (compressed < 0) throw new InvalidOperationException("LZ4 compression failed");

        Span<byte> header = block.AsSpan(0, HeaderSize);
        Magic.CopyTo(header);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], FormatVersion);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], 0);
        BinaryPrimitives.WriteUInt32LittleEndian(header[8..], (uint)utf8Text.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], (uint)compressed);
        BinaryPrimitives.WriteUInt64LittleEndian(header[16..], XXH64.DigestOf(utf8Text));
        Array.Resize(ref block, HeaderSize + compressed);
        return block;
    }

    /// <summary>Packs chart text.</summary>
    public static byte[] Pack(string text) => Pack(System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The uncompressed chart text (UTF-8 bytes) of a pack. Fails with a <see cref="ChartPackException"/> on a
    /// truncated, oversized, corrupted or checksum-failing pack.
    /// </summary>
    public static byte[] Unpack(ReadOnlySpan<byte> pack)
    {
        int length = ReadHeader(pack, out ulong checksum);
        byte[] text = new byte[length];
        ReadOnlySpan<byte> payload = pack[HeaderSize..];
        if (length > 0)
        {
            int decoded = LZ4Codec.Decode(payload, text);
            if (decoded != length) throw new ChartPackException("the compressed chart is damaged");
        }
        if (XXH64.DigestOf(text) != checksum) throw new ChartPackException("the chart's checksum does not match");
        return text;
    }

    /// <summary>Checks the header against the cap and the input size; returns the uncompressed length.</summary>
    public static int ReadHeader(ReadOnlySpan<byte> pack, out ulong checksum)
    {
        if (pack.Length < HeaderSize)
        {
            throw new ChartPackException($"a pack is at least {HeaderSize} bytes long; this one has {pack.Length}");
        }
        if (!HasMagic(pack)) throw new ChartPackException("not a packed chart (wrong magic)");
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(pack[4..]);
        if (version != FormatVersion) throw new ChartPackException($"pack format version {version} is not supported");
        ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(pack[6..]);
        if (flags != 0) throw new ChartPackException($"pack flags 0x{flags:x4} are not supported");
        uint length = BinaryPrimitives.ReadUInt32LittleEndian(pack[8..]);
        uint compressed = BinaryPrimitives.ReadUInt32LittleEndian(pack[12..]);
        checksum = BinaryPrimitives.ReadUInt64LittleEndian(pack[16..]);
        if (length > MaxTextLength)
        {
            throw new ChartPackException($"the pack claims {length} bytes of chart text, more than the {MaxTextLength}-byte limit");
        }
        if (compressed != (uint)(pack.Length - HeaderSize))
        {
            throw new ChartPackException($"the pack claims {compressed} compressed bytes but holds {pack.Length - HeaderSize}");
        }
        // LZ4 expands one byte to at most 255: a short payload cannot hold a long text, so a header claiming one
        // is refused before its buffer is allocated.
        if ((length == 0) != (compressed == 0) || compressed > LZ4Codec.MaximumOutputSize((int)length) ||
            length > (ulong)compressed * MaxLz4Ratio + 64)
        {
            throw new ChartPackException("the pack's lengths do not fit together");
        }
        return (int)length;
    }
}
