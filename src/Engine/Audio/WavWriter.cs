using System.Buffers.Binary;

namespace EmberChase.Engine;

/// <summary>
/// Streams 16-bit PCM into a WAV file as it comes. The sizes in the header are put right about once
/// a second and by <see cref="Dispose"/> (when the stream can seek), so a run that is killed still
/// leaves a file that opens, short of its last second at most. Writing allocates nothing.
/// </summary>
public sealed class WavWriter : IDisposable
{
    public const int HeaderBytes = 44;
    // The RIFF sizes are 32-bit; stop well before they wrap.
    private const long MaxDataBytes = int.MaxValue - HeaderBytes;

    private readonly Stream _stream;
    private readonly byte[] _bytes = new byte[8192];
    private bool _full;
    private bool _disposed;
    private long _patchedAt;

    public WavWriter(Stream stream, int channels, int sampleRate)
    {
        _stream = stream;
        Channels = channels;
        SampleRate = sampleRate;
        Span<byte> header = stackalloc byte[HeaderBytes];
        WriteHeader(header, channels, sampleRate, 0);
        _stream.Write(header);
    }

    public int Channels { get; }
    public int SampleRate { get; }
    public long DataBytes { get; private set; }
    public long FramesWritten => DataBytes / (2 * Channels);

    /// <summary>Appends interleaved samples in [-1, 1] (anything beyond is clamped).</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        if (_disposed || _full) return;
        while (!samples.IsEmpty)
        {
            var n = Math.Min(samples.Length, _bytes.Length / 2);
            if (DataBytes + n * 2L > MaxDataBytes)
            {
                _full = true;
                Log.Warning("The audio dump reached the largest size a WAV file can hold; the rest of the run is not recorded.");
                return;
            }
            for (var i = 0; i < n; i++)
            {
                var v = samples[i];
                var pcm = v >= 1f ? short.MaxValue : v <= -1f ? short.MinValue : (short)MathF.Round(v * 32767f);
                BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(i * 2), pcm);
            }
            _stream.Write(_bytes, 0, n * 2);
            DataBytes += n * 2;
            samples = samples[n..];
        }
        if (DataBytes - _patchedAt >= (long)SampleRate * Channels * 2) PatchHeader();
    }

    private void PatchHeader()
    {
        _patchedAt = DataBytes;
        if (!_stream.CanSeek) return;
        Span<byte> header = stackalloc byte[HeaderBytes];
        WriteHeader(header, Channels, SampleRate, (int)DataBytes);
        var end = _stream.Position;
        _stream.Position = 0;
        _stream.Write(header);
        _stream.Position = end;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        PatchHeader();
        _stream.Flush();
        _stream.Dispose();
    }

    public static void WriteHeader(Span<byte> header, int channels, int sampleRate, int dataBytes)
    {
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(header[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(header[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(header[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(header[40..], dataBytes);
    }
}
