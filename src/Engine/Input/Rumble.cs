namespace EmberChase.Engine;

/// <summary>One stretch of a rumble: the strong (low) and light (high) motor levels 0 to 1, for a time.</summary>
public readonly record struct RumbleStep(float Low, float High, float Seconds);

/// <summary>A named rumble: steps played one after another (a step at zero levels is a pause).</summary>
public sealed class RumblePattern(string name, params RumbleStep[] steps)
{
    public string Name { get; } = name;
    public RumbleStep[] Steps { get; } = steps;
    public float Duration => Steps.Sum(s => MathF.Max(0f, s.Seconds));
    public override string ToString() => $"RumblePattern({Name})";
}

/// <summary>The backend's motors: sets both of a pad's motors for a time (after which they stop by themselves).</summary>
public interface IRumbleDevice
{
    void SetVibration(int pad, float low, float high, float seconds);
}

/// <summary>
/// Plays rumble patterns on gamepads. <see cref="Play"/> with pad -1 plays on every pad connected
/// at that moment; a pattern started on a pad replaces the one playing there. Without a device or
/// without a connected pad nothing happens. Patterns advance with game time after the frame updates.
/// </summary>
public sealed class RumbleSystem : IWorldSystem
{
    public const int AllPads = -1;

    private readonly RumblePattern?[] _playing = new RumblePattern?[InputScript.MaxGamepads];
    private readonly int[] _step = new int[InputScript.MaxGamepads];
    private readonly float[] _stepLeft = new float[InputScript.MaxGamepads];

    public RumbleSystem(World world) => World = world;

    public World World { get; }
    public int Order => 900;

    /// <summary>The backend's motors; null plays nothing.</summary>
    public IRumbleDevice? Device { get; set; }

    /// <summary>The pattern playing on <paramref name="pad"/>, or null.</summary>
    public RumblePattern? Playing(int pad) => (uint)pad < _playing.Length ? _playing[pad] : null;

    /// <summary>Starts <paramref name="pattern"/> on <paramref name="pad"/> (or every connected pad for -1); returns the pads it reached.</summary>
    public int Play(RumblePattern pattern, int pad = AllPads)
    {
        if (Device is null || pattern.Steps.Length == 0) return 0;
        var reached = 0;
        for (var i = 0; i < _playing.Length; i++)
        {
            if (pad != AllPads && pad != i) continue;
            if (!World.Input.Gamepad(i).IsConnected) continue;
            _playing[i] = pattern;
            _step[i] = -1;
            _stepLeft[i] = 0f;
            NextStep(i);
            reached++;
        }
        return reached;
    }

    /// <summary>Stops every pad's rumble at once.</summary>
    public void StopAll()
    {
        for (var i = 0; i < _playing.Length; i++)
        {
            if (_playing[i] is null) continue;
            _playing[i] = null;
            Device?.SetVibration(i, 0f, 0f, 0f);
        }
    }

    void IWorldSystem.AfterUpdate()
    {
        var dt = World.Time.FrameDelta;
        for (var i = 0; i < _playing.Length; i++)
        {
            if (_playing[i] is null) continue;
            if (!World.Input.Gamepad(i).IsConnected) { _playing[i] = null; continue; }
            _stepLeft[i] -= dt;
            while (_playing[i] is not null && _stepLeft[i] <= 0f) NextStep(i);
        }
    }

    private void NextStep(int pad)
    {
        var pattern = _playing[pad]!;
        var carry = _stepLeft[pad];
        if (++_step[pad] >= pattern.Steps.Length)
        {
            _playing[pad] = null;
            return;
        }
        var step = pattern.Steps[_step[pad]];
        var seconds = MathF.Max(0f, step.Seconds);
        _stepLeft[pad] = carry + seconds;
        Device?.SetVibration(pad, Math.Clamp(step.Low, 0f, 1f), Math.Clamp(step.High, 0f, 1f), seconds);
    }
}

public sealed partial class World
{
    private RumbleSystem? _rumble;

    /// <summary>Gamepad rumble patterns.</summary>
    public RumbleSystem Rumble => _rumble ??= AddSystem(new RumbleSystem(this));
}
