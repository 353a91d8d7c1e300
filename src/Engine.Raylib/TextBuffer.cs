/*
 * Builds one line at a time in a fixed array through chained Clear and Append calls, then passes
 * it to raylib's C text functions. Draw and Measure leave the text in place, so the same line can
 * be measured first and then drawn.
 */
using System.Buffers.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace EmberChase.Engine.Raylib;

/// <summary>A reusable UTF-8 line for overlay text that changes every frame, without allocating.</summary>
internal sealed unsafe class TextBuffer
{
    private readonly byte[] _bytes = new byte[256];
    private int _length;

    public TextBuffer Clear()
    {
        _length = 0;
        return this;
    }

    public TextBuffer Append(ReadOnlySpan<byte> utf8)
    {
        // Text that does not fit is cut: with 250 bytes held, a 10-byte text adds 5, as the last
        // byte is kept for the terminator.
        var n = Math.Min(utf8.Length, _bytes.Length - 1 - _length);
        utf8[..n].CopyTo(_bytes.AsSpan(_length));
        _length += n;
        return this;
    }

    public TextBuffer Append(float value, int decimals = 1)
    {
        var format = new System.Buffers.StandardFormat('F', (byte)decimals);
        // A number that does not fit is left out whole, since the length moves only on success.
        if (Utf8Formatter.TryFormat(value, _bytes.AsSpan(_length, _bytes.Length - 1 - _length), out var written, format)) _length += written;
        return this;
    }

    public TextBuffer Append(long value)
    {
        if (Utf8Formatter.TryFormat(value, _bytes.AsSpan(_length, _bytes.Length - 1 - _length), out var written)) _length += written;
        return this;
    }

    public void Draw(int x, int y, int size, Raylib_cs.Color color)
    {
        _bytes[_length] = 0;
        fixed (byte* p = _bytes) DrawText((sbyte*)p, x, y, size, color);
    }

    public int Measure(int size)
    {
        _bytes[_length] = 0;
        fixed (byte* p = _bytes) return MeasureText((sbyte*)p, size);
    }
}
