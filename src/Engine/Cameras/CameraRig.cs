using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// Shows one <see cref="VirtualCamera"/>: the enabled, non-standalone camera of highest priority,
/// and on a tie the one enabled most recently. When that camera changes the output blends from
/// what was shown to the new camera over the blend time with an ease. Runs after the late updates,
/// so cameras see their targets' final positions. The backend draws <see cref="Output"/>.
/// </summary>
public sealed class CameraRig : IWorldSystem
{
    private readonly World _world;
    private readonly List<VirtualCamera> _cameras = new();
    private long _stamp;
    private VirtualCamera? _live;
    private VirtualCamera? _from;
    private CameraState _fromState;
    private float _blendTime;
    private float _blendElapsed;
    private CameraEase _blendEase;
    private bool _blending;
    private bool _hasOutput;

    public CameraRig(World world) => _world = world;

    public int Order => 100;

    public float DefaultBlendTime { get; set; } = 1f;
    public CameraEase DefaultEase { get; set; } = CameraEase.EaseInOut;

    /// <summary>The first obstacle from a point towards another, or null; physics supplies it. Follow cameras use it to stay out of walls and under ceilings.</summary>
    public Func<Vector3, Vector3, CameraObstacle?>? ObstructionTest { get; set; }

    /// <summary>When set, takes the output's position and rotation every frame (the game's main camera object).</summary>
    public Transform? OutputTransform { get; set; }

    public CameraState Output { get; private set; } = CameraState.Default;
    public bool HasOutput => _hasOutput;
    public VirtualCamera? LiveCamera => _live;
    public bool IsBlending => _blending;
    /// <summary>Progress of the running blend in time, 0 to 1 (1 when not blending).</summary>
    public float BlendProgress => _blending ? MathEx.Clamp01(_blendElapsed / _blendTime) : 1f;
    public IReadOnlyList<VirtualCamera> Cameras => _cameras;

    /// <summary>Raised when the live camera changes (old, new).</summary>
    public event Action<VirtualCamera?, VirtualCamera?>? LiveCameraChanged;

    internal void Add(VirtualCamera camera)
    {
        camera.EnableStamp = ++_stamp;
        if (camera.RigIndex >= 0) return;
        camera.RigIndex = _cameras.Count;
        _cameras.Add(camera);
    }

    internal void Remove(VirtualCamera camera)
    {
        var i = camera.RigIndex;
        if (i < 0) return;
        var last = _cameras.Count - 1;
        if (i != last)
        {
            _cameras[i] = _cameras[last];
            _cameras[i].RigIndex = i;
        }
        _cameras.RemoveAt(last);
        camera.RigIndex = -1;
    }

    /// <summary>The camera the rig would show now.</summary>
    public VirtualCamera? FindBest()
    {
        VirtualCamera? best = null;
        for (var i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (c.Standalone) continue;
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.EnableStamp > best.EnableStamp))
                best = c;
        }
        return best;
    }

    /// <summary>Ends a running blend at once.</summary>
    public void FinishBlend() => _blending = false;

    void IWorldSystem.AfterLateUpdate() => Step(_world.Time.DeltaTime);

    /// <summary>Picks the camera, advances the blend and computes the output for a frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        var best = FindBest();
        if (!ReferenceEquals(best, _live)) SwitchTo(best);

        for (var i = 0; i < _cameras.Count; i++)
            if (_cameras[i].Standalone) _cameras[i].Evaluate(dt, ObstructionTest);

        if (_live is null) return;
        var target = _live.Evaluate(dt, ObstructionTest);
        if (_blending)
        {
            _blendElapsed += dt;
            var from = _from is { IsActiveAndEnabled: true } f && !ReferenceEquals(f, _live) ? f.Evaluate(dt, ObstructionTest) : _fromState;
            // A small tolerance: summed frame deltas fall just short of the blend time.
            if (_blendElapsed >= _blendTime - 1e-4f) _blending = false;
            else Output = CameraState.Lerp(from, target, CameraEasing.Apply(_blendEase, _blendElapsed / _blendTime));
        }
        if (!_blending) Output = target;
        _hasOutput = true;

        if (OutputTransform is { IsDestroyed: false } t) t.SetPositionAndRotation(Output.Position, Output.Rotation);
    }

    private void SwitchTo(VirtualCamera? next)
    {
        var previous = _live;
        _live = next;
        if (next is not null)
        {
            var time = next.BlendIn ?? DefaultBlendTime;
            var ease = next.BlendInEase ?? DefaultEase;
            if (!_hasOutput || time <= 0f || ease == CameraEase.Cut)
            {
                _blending = false;
            }
            else
            {
                // Blend from what is on screen now; a live outgoing camera keeps moving while we leave it,
                // an interrupted blend or a camera that went away is frozen where it was.
                _from = _blending ? null : previous;
                _fromState = Output;
                _blendTime = time;
                _blendElapsed = 0f;
                _blendEase = ease;
                _blending = true;
            }
        }
        LiveCameraChanged?.Invoke(previous, next);
    }
}

public sealed partial class World
{
    private CameraRig? _cameras;

    /// <summary>The camera rig: picks and blends the virtual cameras.</summary>
    public CameraRig Cameras => _cameras ??= AddSystem(new CameraRig(this));
}
