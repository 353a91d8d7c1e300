/*
 * Checks mixing, playback timing, fades and capture by running audio sources in a headless world.
 * Each test gets its world and host from Make, adds sources and steps the host before the first
 * Play. From there sound moves on in one of two ways: after AttachDevice the test pulls it with
 * Mix, and without a device it advances as the host steps game time. Mixed buffers are interleaved
 * stereo, so frame n has its left sample at 2n and its right at 2n + 1.
 */
using EmberChase.Engine;

namespace EmberChase.Engine.Tests.Audio;

public class AudioSystemTests
{
    /// <summary>
    /// A constant level lets a test read gains straight from the output. The frame count is cut to
    /// a whole number before it is multiplied by the channels, so 0.001 s gives 44 frames and a
    /// stereo clip never ends in half a frame.
    /// </summary>
    private static AudioClip Constant(float value, float seconds, int channels = 1)
    {
        var s = new float[(int)(seconds * 44100) * channels];
        Array.Fill(s, value);
        return new AudioClip("c", s, channels);
    }

    private static (World World, HeadlessHost Host) Make()
    {
        var world = new World { ThrowOnComponentException = true };
        return (world, new HeadlessHost(world));
    }

    /// <summary>
    /// Clip, volume and loop are set in the AddComponent callback, so they are part of the source's
    /// setup and not a later change.
    /// </summary>
    private static AudioSource Source(World w, AudioClip clip, float volume = 1f, bool loop = false) =>
        w.CreateObject("S").AddComponent<AudioSource>(s => { s.Clip = clip; s.Volume = volume; s.Loop = loop; });

    [Fact]
    public void TwoSourcesAddUpWithPanAndMasterVolumeAndTheSumIsLimited()
    {
        var (w, host) = Make();
        w.Audio.AttachDevice();
        var a = Source(w, Constant(0.25f, 1f));
        var b = Source(w, Constant(0.5f, 1f));
        host.Step();
        a.Play();
        b.Play();
        var output = new float[64];
        w.Audio.Mix(output);
        Assert.All(output, v => Assert.Equal(0.75f, v, 5));

        // The left side now holds only a: 0.25 x 0.5 = 0.125. The right holds both: (0.25 + 0.5) x
        // 0.5 = 0.375. A centred mono source therefore reaches each side at full level.
        b.Pan = 1f;          // right only
        w.Audio.MasterVolume = 0.5f;
        w.Audio.Mix(output);
        Assert.Equal(0.125f, output[0], 5);
        Assert.Equal(0.375f, output[1], 5);

        // With the master back at 1 the raw sums are 0.25 + 0.9 = 1.15 on the left and 0.25 + 0.5
        // + 0.9 = 1.65 on the right. Both sides must be turned down by the same factor, or the
        // stereo image would shift; hence the ratio check on the last frame.
        var loud = Source(w, Constant(0.9f, 1f, channels: 2));
        host.Step();
        loud.Play();
        w.Audio.MasterVolume = 1f;
        w.Audio.Mix(output);
        Assert.All(output, v => Assert.InRange(v, 0f, 0.99f));
        Assert.InRange(output[^1], 0.985f, 0.99f);
        Assert.InRange(output[^2] / output[^1], 1.15f / 1.65f - 0.001f, 1.15f / 1.65f + 0.001f); // turned down, balance kept

        // Once the pile is gone the level comes back within half a second.
        loud.Stop();
        // Half a second of frames times two channels. Only the last frame is checked, since the
        // level is still recovering before it.
        var later = new float[AudioSystem.OutputRate / 2 * 2];
        w.Audio.Mix(later);
        Assert.Equal(0.25f, later[^2], 2);
        Assert.Equal(0.75f, later[^1], 2);
    }

    [Fact]
    public void PlayDelayedStartsAfterItsDelayInTheMix()
    {
        var (w, host) = Make();
        w.Audio.AttachDevice();
        var s = Source(w, Constant(0.5f, 1f));
        host.Step();
        s.PlayDelayed(0.01f); // 441 frames
        Assert.True(s.IsPlaying);
        var output = new float[1000 * 2];
        w.Audio.Mix(output);
        // Frame 440 is the last silent one and 441 carries the clip's first sample, so the start
        // is placed within the buffer and not rounded to its edge. The remaining 559 frames are
        // what Time reports.
        Assert.Equal(0f, output[2 * 440]);
        Assert.Equal(0.5f, output[2 * 441]);
        Assert.Equal((1000 - 441) / 44100f, s.Time, 5);
    }

    [Fact]
    public void WithoutADevicePlayingFollowsGameTime()
    {
        var (w, host) = Make();
        var s = Source(w, Constant(0.5f, 0.5f));
        host.Step();
        s.PlayDelayed(0.3f);
        // At 0.25 s the 0.3 s delay is still running: the source counts as playing but its Time
        // stays at 0. At 0.5 s it is about 0.2 s into the clip, and at 0.9 s it is past the end at
        // 0.8 s. The range on Time leaves room for whole steps.
        host.StepSeconds(0.25f);
        Assert.True(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        host.StepSeconds(0.25f);
        Assert.InRange(s.Time, 0.15f, 0.25f);
        host.StepSeconds(0.4f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void ALoopingSourceKeepsPlayingAndWrapsWithoutAGap()
    {
        var (w, host) = Make();
        // The ramp lasts only 100 frames, about 2.3 ms, so a single game step can pass its end
        // several times. Wrapping has to cope with more than one round at a time.
        var ramp = new float[100];
        for (var i = 0; i < ramp.Length; i++) ramp[i] = i / 100f;
        var looped = Source(w, new AudioClip("ramp", ramp), loop: true);
        var once = Source(w, Constant(0.1f, 0.2f));
        host.Step();
        looped.Play();
        once.Play();
        host.StepSeconds(1f);
        Assert.True(looped.IsPlaying);
        Assert.False(once.IsPlaying);

        w.Audio.AttachDevice();
        // The indexes below count from the ramp's first sample, so this Play has to begin at the
        // start of the clip. Frame 99 is then the last sample, frame 100 the first again, and
        // frame 249 is sample 49 of the third round.
        looped.Play();
        var output = new float[250 * 2];
        w.Audio.Mix(output);
        Assert.Equal(0.99f, output[2 * 99], 4);
        Assert.Equal(0f, output[2 * 100], 4);
        Assert.Equal(0.49f, output[2 * 249], 4);
    }

    [Fact]
    public void PitchChangesThePlayingTimeAndStopOrDisableEndsPlayback()
    {
        var (w, host) = Make();
        var s = Source(w, Constant(0.5f, 1f));
        s.Pitch = 2f;
        host.Step();
        s.Play();
        // At pitch 2 the one-second clip is over after 0.5 s, so 0.55 s is just past its end.
        host.StepSeconds(0.55f);
        Assert.False(s.IsPlaying);

        s.Play();
        s.Stop();
        Assert.False(s.IsPlaying);
        s.Play();
        // Deactivating the object must stop the sound and take the source off the system's list at
        // once; no step runs before the checks.
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.Equal(0, w.Audio.SourceCount);
    }

    [Fact]
    public void NoDeviceIsReportedOnceAndPlayingWithoutAClipIsAWarning()
    {
        var (w, host) = Make();
        using var cap = Log.Capture();
        w.Audio.ReportNoDevice();
        w.Audio.ReportNoDevice();
        // Exactly one line may equal the warning although it was reported twice. The count of 2
        // further down is this line plus the one from playing without a clip.
        Assert.Single(cap.Lines(LogLevel.Warning), AudioSystem.NoDeviceWarning);
        var s = w.CreateObject("S").AddComponent<AudioSource>();
        host.Step();
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Equal(2, cap.Lines(LogLevel.Warning).Count());
    }

    [Fact]
    public void ASoundStoppedMidClipFadesOutInAFewMillisecondsInsteadOfClicking()
    {
        var (w, host) = Make();
        w.Audio.AttachDevice();
        var s = Source(w, Constant(0.5f, 1f), loop: true);
        host.Step();
        s.Play();
        var output = new float[200];
        w.Audio.Mix(output);
        s.Stop();
        // IsPlaying turns false at once, while the mixer goes on sounding the fade. The two must
        // not be tied together, or Stop would click.
        Assert.False(s.IsPlaying);
        var tail = new float[1000 * 2];
        w.Audio.Mix(tail);
        Assert.InRange(tail[0], 0.49f, 0.5f);
        // 8 ms is about 353 frames, so frame 176 is half way and 0.5 has dropped to about 0.25.
        // The loop then checks that the left side never rises, and frame 360 lies beyond the fade.
        Assert.InRange(tail[2 * 176], 0.24f, 0.26f); // half way down the 8 ms fade
        for (var i = 2; i < 2 * 352; i += 2) Assert.True(tail[i] <= tail[i - 2]);
        Assert.Equal(0f, tail[2 * 360]);

        // A source that ends by itself has nothing left to fade.
        var once = Source(w, Constant(0.5f, 0.001f));
        host.Step();
        once.Play();
        w.Audio.Mix(tail);
        Assert.False(once.IsPlaying);
        w.Audio.Mix(tail);
        Assert.All(tail, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void ACaptureWithoutADeviceRecordsTheMixOfGameTimeThroughItsBus()
    {
        var (w, host) = Make();
        var bus = new AudioBus("music") { Volume = 0.5f };
        var s = Source(w, Constant(0.5f, 10f), loop: true);
        s.Bus = bus;
        host.Step();
        var file = new MemoryStream();
        var keep = new KeepOpen(file);
        w.Audio.StartCapture(keep);
        s.Play();
        host.Step(60);
        bus.Volume = 1f;
        host.Step(61);
        // A run killed now still leaves a file whose header covers all but its last second.
        var sofar = file.ToArray();
        // Offset 40 of the header holds the size of the sample data. A frame is two channels of
        // two bytes, so OutputRate * 4 is one second of sound.
        Assert.InRange(BitConverter.ToInt32(sofar, 40), sofar.Length - WavWriter.HeaderBytes - AudioSystem.OutputRate * 4, sofar.Length - WavWriter.HeaderBytes);
        w.Audio.StopCapture();
        Assert.False(w.Audio.IsCapturing);

        var bytes = file.ToArray();
        var frames = (bytes.Length - WavWriter.HeaderBytes) / 4;
        // The 121 steps come to two seconds plus one step, and 735 frames is a sixtieth of a
        // second at 44100 Hz. The range accepts a capture with or without that last step.
        Assert.InRange(frames, 2 * AudioSystem.OutputRate, 2 * AudioSystem.OutputRate + 735);
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
        Assert.Equal(frames * 4, BitConverter.ToInt32(bytes, 40));
        short Left(int frame) => BitConverter.ToInt16(bytes, WavWriter.HeaderBytes + frame * 4);
        // Full scale is 32768, so 0.25 is stored as 8192 and, once the bus is at 1, 0.5 as 16384.
        // The second probe lies 100 frames after the change of volume.
        Assert.InRange(Left(100), 8190, 8194);                 // 0.5 x 0.5
        Assert.InRange(Left(AudioSystem.OutputRate + 100), 16382, 16386); // the bus change is heard at once
    }

    // Lets the test read the stream after the capture has closed it.
    private sealed class KeepOpen(MemoryStream inner) : Stream
    {
        public override bool CanRead => false;
        /// <summary>
        /// Seeking and setting the position go through to the inner stream, so a writer can return
        /// to the header and update its sizes. Closing is not passed on.
        /// </summary>
        public override bool CanSeek => true;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => inner.SetLength(value);
        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
        public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);
    }
}
