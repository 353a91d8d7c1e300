/*
 * Packs a set of typed preference values into one checksummed byte array and unpacks it again,
 * without touching the disk itself. Encoding measures the entries, fills a buffer of exactly that
 * size and seals it with a CRC. Decoding runs the header and checksum test first and parses
 * entries only once that holds, reporting a bad file as a false result with a reason.
 * FilePreferenceStore also runs that test alone, to decide whether the current file may become the
 * backup. The writing and reading halves mirror each other field by field, so a layout change has
 * to be made in both.
 */
using System.Buffers.Binary;

namespace EmberChase.Engine;

/// <summary>
/// These numbers are written to the file as the kind byte, so renumbering one would make saved
/// files read wrongly. Zero is no kind, so a default PreferenceValue matches none of them.
/// </summary>
internal enum PreferenceKind : byte { Int = 1, Float = 2, String = 3 }

/// <summary>
/// Kind decides which one of the other fields counts; the factories leave the rest at zero or null.
/// Encode takes the length of Text, so a string value headed for a file needs non-null text, which
/// is why FilePreferenceStore.SetString replaces null with an empty string.
/// </summary>
internal readonly struct PreferenceValue
{
    public readonly PreferenceKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? Text;

    private PreferenceValue(PreferenceKind kind, int i, float f, string? text)
    {
        Kind = kind;
        Int = i;
        Float = f;
        Text = text;
    }

    public static PreferenceValue OfInt(int value) => new(PreferenceKind.Int, value, 0f, null);
    public static PreferenceValue OfFloat(float value) => new(PreferenceKind.Float, 0, value, null);
    public static PreferenceValue OfString(string value) => new(PreferenceKind.String, 0, 0f, value);

    /// <summary>
    /// Lets the file store skip a save when a set changes nothing. Kinds are compared first, so int
    /// 1 and float 1 differ.
    /// </summary>
    public bool SameAs(in PreferenceValue other) => Kind == other.Kind && Kind switch
    {
        PreferenceKind.Int => Int == other.Int,
        // Bitwise, so NaN payloads and -0 are stored as set.
        PreferenceKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
        _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
    };
}

/// <summary>
/// The preference file: a 16-byte header (magic "ECPF", format version, reserved, payload length,
/// CRC-32 of the header's first 12 bytes and the payload), then the entry count and the entries
/// (kind byte, key, value). Texts are UTF-16 code units so every .NET string comes back exactly,
/// lone surrogates included. All numbers are little-endian.
/// </summary>
internal static class PreferenceFile
{
    public const ushort FormatVersion = 1;
    public const int HeaderSize = 16;
    private static ReadOnlySpan<byte> Magic => "ECPF"u8;

    public static byte[] Encode(Dictionary<string, PreferenceValue> values)
    {
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        // Ordinal order makes the bytes depend only on the contents, not on the order in which
        // keys were added.
        Array.Sort(keys, StringComparer.Ordinal);

        // Starts with the four bytes of the entry count, so an empty set still gives a 20-byte
        // file.
        var payloadSize = 4;
        foreach (var key in keys)
        {
            var v = values[key];
            // Must match what the second loop writes, byte for byte. An int under the key "hp"
            // takes 1 + 4 + 4 + 4 = 13 bytes; the string "abc" there takes 1 + 4 + 4 + 4 + 6 = 19.
            payloadSize += 1 + 4 + key.Length * 2 + (v.Kind == PreferenceKind.String ? 4 + v.Text!.Length * 2 : 4);
        }

        var bytes = new byte[HeaderSize + payloadSize];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], FormatVersion);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)payloadSize);

        var at = HeaderSize;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], keys.Length);
        at += 4;
        foreach (var key in keys)
        {
            var v = values[key];
            span[at++] = (byte)v.Kind;
            at = WriteText(span, at, key);
            switch (v.Kind)
            {
                case PreferenceKind.Int:
                    BinaryPrimitives.WriteInt32LittleEndian(span[at..], v.Int);
                    at += 4;
                    break;
                case PreferenceKind.Float:
                    BinaryPrimitives.WriteInt32LittleEndian(span[at..], BitConverter.SingleToInt32Bits(v.Float));
                    at += 4;
                    break;
                default:
                    at = WriteText(span, at, v.Text!);
                    break;
            }
        }
        // Comes last because the checksum covers the header fields and entries written above.
        BinaryPrimitives.WriteUInt32LittleEndian(span[12..], Checksum(span));
        return bytes;
    }

    /// <summary>Reads a whole file; on failure <paramref name="problem"/> says what is wrong with it.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out Dictionary<string, PreferenceValue> values, out string problem)
    {
        values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal);
        if (!TryCheck(data, out problem)) return false;

        var payload = data[HeaderSize..];
        // TryCheck has ensured these four bytes exist. The count sizes no allocation: if it says 3
        // and only two entries follow, the read of entry 2 fails at the end of the payload.
        var count = BinaryPrimitives.ReadInt32LittleEndian(payload);
        var at = 4;
        for (var i = 0; i < count; i++)
        {
            if (!TryReadEntry(payload, ref at, out var key, out var value))
            {
                problem = $"entry {i} of {count} is malformed";
                values.Clear();
                return false;
            }
            values[key] = value;
        }
        // Catches a count lower than the entries present, which would otherwise drop preferences
        // silently.
        if (at != payload.Length)
        {
            problem = "unexpected bytes after the last entry";
            values.Clear();
            return false;
        }
        return true;
    }

    /// <summary>
    /// Moves the offset past what it reads, even when it then fails, so the caller has to stop at
    /// the first false.
    /// </summary>
    private static bool TryReadEntry(ReadOnlySpan<byte> payload, ref int at, out string key, out PreferenceValue value)
    {
        value = default;
        key = "";
        if (at >= payload.Length) return false;
        var kind = (PreferenceKind)payload[at++];
        if (!TryReadText(payload, ref at, out key)) return false;
        switch (kind)
        {
            case PreferenceKind.Int or PreferenceKind.Float:
                if (at + 4 > payload.Length) return false;
                var bits = BinaryPrimitives.ReadInt32LittleEndian(payload[at..]);
                at += 4;
                value = kind == PreferenceKind.Int ? PreferenceValue.OfInt(bits) : PreferenceValue.OfFloat(BitConverter.Int32BitsToSingle(bits));
                return true;
            case PreferenceKind.String:
                if (!TryReadText(payload, ref at, out var text)) return false;
                value = PreferenceValue.OfString(text);
                return true;
            default:
                return false;
        }
    }

    /// <summary>True when the header and checksum hold, without decoding the entries.</summary>
    public static bool IsIntact(ReadOnlySpan<byte> data) => TryCheck(data, out _);

    /// <summary>
    /// The order matters: each test makes the next read possible, and the length is compared before
    /// the checksum so that a cut-off file is reported as truncated. A 40-byte file whose header
    /// promises 30 payload bytes gives "24 of 30".
    /// </summary>
    private static bool TryCheck(ReadOnlySpan<byte> data, out string problem)
    {
        problem = "";
        if (data.Length == 0) { problem = "the file is empty"; return false; }
        if (data.Length < HeaderSize) { problem = $"the file is truncated ({data.Length} bytes, shorter than its header)"; return false; }
        if (!data[..4].SequenceEqual(Magic)) { problem = "it is not a preferences file"; return false; }
        var version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != FormatVersion) { problem = $"unknown format version {version}"; return false; }
        var length = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
        var present = data.Length - HeaderSize;
        if (length != (uint)present)
        {
            problem = length > (uint)present
                ? $"the file is truncated ({present} of {length} payload bytes)"
                : $"the file is longer than its header says ({present} instead of {length} payload bytes)";
            return false;
        }
        if (length < 4) { problem = "the payload is too short"; return false; }
        if (BinaryPrimitives.ReadUInt32LittleEndian(data[12..]) != Checksum(data)) { problem = "the checksum does not match"; return false; }
        return true;
    }

    /// <summary>
    /// The length prefix counts UTF-16 code units, not bytes. Returns the offset just past the
    /// text.
    /// </summary>
    private static int WriteText(Span<byte> span, int at, string text)
    {
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], text.Length);
        at += 4;
        foreach (var c in text)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(span[at..], c);
            at += 2;
        }
        return at;
    }

    private static bool TryReadText(ReadOnlySpan<byte> payload, ref int at, out string text)
    {
        text = "";
        if (at + 4 > payload.Length) return false;
        var length = BinaryPrimitives.ReadInt32LittleEndian(payload[at..]);
        var p = at + 4;
        // Runs before the allocation, so a corrupt length cannot ask for a huge array. Halving the
        // bytes left avoids the overflow that doubling the length could cause: 0x40000000 * 2
        // wraps to a negative int.
        if (length < 0 || length > (payload.Length - p) / 2) return false;
        var chars = new char[length];
        for (var i = 0; i < length; i++) chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(payload[(p + i * 2)..]);
        text = new string(chars);
        at = p + length * 2;
        return true;
    }

    // Everything but the checksum field itself.
    private static uint Checksum(ReadOnlySpan<byte> file)
    {
        // Carrying the running value across both calls gives the CRC of the two ranges joined,
        // skipping bytes 12 to 15.
        var crc = Crc32.Update(Crc32.Initial, file[..12]);
        crc = Crc32.Update(crc, file[HeaderSize..]);
        return Crc32.Finish(crc);
    }
}

/// <summary>CRC-32 (IEEE 802.3, reflected polynomial 0xEDB88320).</summary>
internal static class Crc32
{
    public const uint Initial = 0xFFFFFFFFu;
    private static readonly uint[] Table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data) => Finish(Update(Initial, data));

    /// <summary>
    /// Takes and returns the unfinished value, so data can be fed in pieces; Finish is applied
    /// once, after the last piece.
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Finish(uint crc) => ~crc;

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Works out the effect of one byte's eight bits in advance. For n = 128, seven shifts
            // bring c to 1 and the eighth step yields 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
