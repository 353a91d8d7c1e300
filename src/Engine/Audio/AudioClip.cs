using System.Buffers.Binary;

namespace EmberChase.Engine;

/// <summary>
/// A sound as PCM samples: float in [-1, 1], mono or stereo (interleaved), 44100 Hz unless
/// stated. 16-bit data is converted on the way in.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;

    public AudioClip(string name, float[] samples, int channels = 1, int sampleRate = DefaultSampleRate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), "A clip is mono or stereo.");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        // An odd stereo tail sample has no partner; drop it rather than read past the end.
        Samples = samples.Length % channels == 0 ? samples : samples[..^1];
        for (var i = 0; i < Samples.Length; i++)
            if (!float.IsFinite(Samples[i])) Samples[i] = 0f;
    }

    public string Name { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Interleaved samples (left, right, left, ... for stereo).</summary>
    public float[] Samples { get; }

    public int FrameCount => Samples.Length / Channels;
    public float Length => FrameCount / (float)SampleRate;

    public float Peak
    {
        get
        {
            var peak = 0f;
            foreach (var s in Samples) peak = MathF.Max(peak, MathF.Abs(s));
            return peak;
        }
    }

    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> pcm, int channels = 1, int sampleRate = DefaultSampleRate)
    {
        var samples = new float[pcm.Length];
        for (var i = 0; i < pcm.Length; i++) samples[i] = pcm[i] / 32768f;
        return new AudioClip(name, samples, channels, sampleRate);
    }

    public short[] ToPcm16()
    {
        var pcm = new short[Samples.Length];
        for (var i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(Samples[i] * 32768f), -32768, 32767);
        return pcm;
    }

    /// <summary>Writes a 16-bit WAV file (for listening to a sound outside the game).</summary>
    public void WriteWav(Stream stream)
    {
        var pcm = ToPcm16();
        var dataBytes = pcm.Length * 2;
        Span<byte> header = stackalloc byte[WavWriter.HeaderBytes];
        WavWriter.WriteHeader(header, Channels, SampleRate, dataBytes);
        stream.Write(header);
        var bytes = new byte[dataBytes];
        for (var i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), pcm[i]);
        stream.Write(bytes);
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s, {Channels} ch)";
}
