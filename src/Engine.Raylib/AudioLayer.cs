using EmberChase.Engine;
using RL = Raylib_cs.Raylib;

namespace EmberChase.Engine.Raylib;

/// <summary>
/// Streams <see cref="World.Audio"/> to the sound device: the device is opened once; without one
/// the audio system is told (it logs one warning and keeps time by itself) and this layer does
/// nothing more. Each frame it refills whichever stream buffers the device has played.
/// </summary>
public sealed class AudioLayer : IWindowLayer
{
    public const int FramesPerBuffer = 2048;

    private static bool _deviceOpened;
    private readonly float[] _buffer = new float[FramesPerBuffer * 2];
    private Raylib_cs.AudioStream _stream;
    private bool _streaming;

    public int Order => -50;

    public bool IsStreaming => _streaming;

    public void Load(World world)
    {
        if (!_deviceOpened && SoundOutputMayExist())
        {
            RL.InitAudioDevice();
            _deviceOpened = true;
        }
        if (!RL.IsAudioDeviceReady())
        {
            world.Audio.ReportNoDevice();
            return;
        }
        RL.SetAudioStreamBufferSizeDefault(FramesPerBuffer);
        _stream = RL.LoadAudioStream(AudioSystem.OutputRate, 32, 2);
        if (!RL.IsAudioStreamValid(_stream))
        {
            world.Audio.ReportNoDevice();
            return;
        }
        RL.PlayAudioStream(_stream);
        world.Audio.AttachDevice();
        _streaming = true;
    }

    // Opening a device on a Linux machine with neither sound hardware nor a sound server only fills
    // the terminal with the sound library's complaints; our own one warning says it all.
    private static bool SoundOutputMayExist()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") || Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 }) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return runtime is { Length: > 0 }
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    public unsafe void BeforeFrame(World world)
    {
        if (!_streaming) return;
        // Both halves may be due after a long frame; never more than that.
        for (var i = 0; i < 2 && RL.IsAudioStreamProcessed(_stream); i++)
        {
            world.Audio.Mix(_buffer);
            fixed (float* p = _buffer) RL.UpdateAudioStream(_stream, p, FramesPerBuffer);
        }
    }

    public void Unload(World world)
    {
        if (_streaming)
        {
            RL.StopAudioStream(_stream);
            RL.UnloadAudioStream(_stream);
            _streaming = false;
        }
        if (_deviceOpened && RL.IsAudioDeviceReady())
        {
            RL.CloseAudioDevice();
            _deviceOpened = false;
        }
    }
}
