/*
 * Turns a shared controller's compiled plan into the motion of one character. Tick runs a frame in
 * a fixed order: step the playing states, move the fade, test transitions, blend the pose, write
 * the bones, then send the queued clip events. The _playing list holds at most one entry per
 * state, and _current is the plan index of the state being played or faded to. Parameter setters
 * store floats in _values, which transitions, blends and speeds read during Tick. Parameter, play
 * and tick calls begin with EnsurePlan, because editing the controller raises its version and
 * forces a Rebuild that restarts playback.
 */
using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> for one character. Every frame after the frame
/// updates it advances the playing states, fades between them, takes at most one transition
/// (any-state transitions first; a state's own transitions wait until a fade has ended), blends
/// the states' clips into <see cref="Pose"/>, writes that pose to the bound bones, and then runs
/// the clip events that playback passed. A state that is entered again starts from its beginning,
/// so an event fires once per entry (once per loop for looping states), whatever the frame rate.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Capacity of _playing. Overlapping fades can pile up states, and when a ninth is needed Enter
    /// drops the lightest one.
    /// </summary>
    private const int MaxPlaying = 8;
    /// <summary>
    /// Added to the start time of a newly entered state to get its previous time, so an event lying
    /// exactly on the start falls between previous and now and fires.
    /// </summary>
    private const double EntryTime = -1e-9;
    /// <summary>
    /// Limits how often one event of a looping state is queued in a frame: a long frame that passes
    /// it ten times queues it four times.
    /// </summary>
    private const int MaxEventRepeatsPerFrame = 4;

    /// <summary>
    /// One state taking part in the mix. Time and Previous are normalised and keep growing over
    /// loops, so 2.5 is the middle of the third loop.
    /// </summary>
    private struct Playing
    {
        /// <summary>
        /// Index into the plan's States, valid only for the current plan; Rebuild empties the list
        /// before it switches plans.
        /// </summary>
        public int State;
        public double Time;
        public double Previous;
        /// <summary>Entered since the last advance: events at its start time are still due.</summary>
        public bool Fresh;
        public float Weight;
        /// <summary>
        /// Weight at the moment the running fade began. Fade computes from this value and not from
        /// last frame's Weight, so rounding does not build up.
        /// </summary>
        public float FadeFrom;
    }

    private AnimatorController? _controller;
    /// <summary>
    /// Compiled snapshot of the controller. The indices in _playing, _current and _values refer to
    /// this plan and mean nothing in another one.
    /// </summary>
    private ControllerPlan? _plan;
    /// <summary>
    /// Parallel to the plan's Parameters. Bools and triggers are stored as 0 or 1.
    /// </summary>
    private float[] _values = [];
    private readonly Playing[] _playing = new Playing[MaxPlaying];
    private int _playingCount;
    /// <summary>
    /// -1 while there is no plan or the plan has no state; otherwise _playing contains an entry for
    /// it.
    /// </summary>
    private int _current = -1;
    private bool _inTransition;
    private float _fadeDuration;
    private float _fadeElapsed;
    private readonly Pose _pose = new();
    private readonly Pose _scratch = new();
    private readonly PoseBlender _blender = new();

    /// <summary>
    /// The four rig arrays are parallel and share _rigCount, so they must grow and be filled
    /// together.
    /// </summary>
    private Transform[] _rigBones = new Transform[16];
    private int[] _rigIds = new int[16];
    private Vector3[] _restPositions = new Vector3[16];
    private Quaternion[] _restRotations = new Quaternion[16];
    private int _rigCount;
    private bool _rigBound;

    /// <summary>
    /// Events found while advancing wait here until the pose has been written; DispatchEvents
    /// empties it within the same Tick.
    /// </summary>
    private (string Operation, string Clip)[] _pending = new (string, string)[8];
    private int _pendingCount;
    private HashSet<int>? _warnedParameters;
    /// <summary>
    /// Holds operations without a receiver and, with a "state:" prefix, unknown state names, so the
    /// two kinds cannot hide each other.
    /// </summary>
    private HashSet<string>? _warnedEvents;

    /// <summary>
    /// Position in the animation system's array, or -1 when not registered. The system rewrites it
    /// when it closes gaps.
    /// </summary>
    internal int systemSlot = -1;

    /// <summary>The id of a parameter, state or bone name; compute once and keep it.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            // FNV-1a steps applied to whole UTF-16 characters, so the result is case-sensitive and
            // the same in every run. Different names can still share an id, which is why the
            // controller compares ids when something is added.
            var hash = 2166136261u;
            foreach (var c in name)
            {
                hash ^= c;
                hash *= 16777619u;
            }
            return (int)hash;
        }
    }

    /// <summary>The state machine; setting it starts the default state with default parameters
    /// (values of parameters the new controller shares with the old one are kept).</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Rebuild runs even when the same controller is assigned again, so that also restarts
            // the default state.
            _controller = value;
            Rebuild();
        }
    }

    /// <summary>Playback rate of the whole animator.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Writes the pose to the bound bones every frame.</summary>
    public bool ApplyToRig { get; set; } = true;
    /// <summary>Binds the controller's bones under this object on the first frame unless bound by hand.</summary>
    public bool AutoBindRig { get; set; } = true;

    /// <summary>The blended pose of the last frame.</summary>
    public Pose Pose => _pose;

    /// <summary>
    /// A non-negative _current implies a plan, because Rebuild resets it to -1 before the plan can
    /// become null.
    /// </summary>
    public string? CurrentStateName => _current >= 0 ? _plan!.States[_current].Source.Name : null;
    public int CurrentStateHash => _current >= 0 ? _plan!.States[_current].Source.Hash : 0;
    /// <summary>Playback of the current state: 0 at its start, 1 after one length, 2.5 halfway through its third loop.</summary>
    public float NormalizedTime => _current >= 0 ? (float)Find(_current).Time : 0f;
    /// <summary>True while fading into the current state.</summary>
    public bool IsInTransition => _inTransition;
    /// <summary>
    /// Reads 1 when no fade is running, so callers can treat 1 as settled.
    /// </summary>
    public float TransitionProgress => !_inTransition ? 1f : _fadeDuration > 0f ? Math.Min(1f, _fadeElapsed / _fadeDuration) : 1f;
    public int BoundBoneCount => _rigCount;

    /// <summary>
    /// During a fade this is true for the state being entered, not for the one fading out.
    /// </summary>
    public bool IsInState(string name) => _current >= 0 && _plan!.States[_current].Source.Hash == StringToHash(name);

    /// <summary>The blend weight of state <paramref name="name"/> (0 when not playing).</summary>
    public float GetStateWeight(string name)
    {
        var hash = StringToHash(name);
        for (var i = 0; i < _playingCount; i++)
            if (_plan!.States[_playing[i].State].Source.Hash == hash) return _playing[i].Weight;
        return 0f;
    }

    // ---- parameters ----

    public void SetFloat(int id, float value) => Set(id, null, AnimatorParameterType.Float, value);
    /// <summary>
    /// Hashes the name on each call; the name itself is passed on for the warning text.
    /// </summary>
    public void SetFloat(string name, float value) => Set(StringToHash(name), name, AnimatorParameterType.Float, value);
    public float GetFloat(int id) => Get(id, null, AnimatorParameterType.Float);
    public float GetFloat(string name) => Get(StringToHash(name), name, AnimatorParameterType.Float);
    public void SetBool(int id, bool value) => Set(id, null, AnimatorParameterType.Bool, value ? 1f : 0f);
    public void SetBool(string name, bool value) => Set(StringToHash(name), name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public bool GetBool(int id) => Get(id, null, AnimatorParameterType.Bool) != 0f;
    public bool GetBool(string name) => Get(StringToHash(name), name, AnimatorParameterType.Bool) != 0f;
    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(int id) => Set(id, null, AnimatorParameterType.Trigger, 1f);
    public void SetTrigger(string name) => Set(StringToHash(name), name, AnimatorParameterType.Trigger, 1f);
    public void ResetTrigger(int id) => Set(id, null, AnimatorParameterType.Trigger, 0f);
    public void ResetTrigger(string name) => Set(StringToHash(name), name, AnimatorParameterType.Trigger, 0f);
    public bool IsTriggerSet(int id) => Get(id, null, AnimatorParameterType.Trigger) != 0f;
    public bool IsTriggerSet(string name) => Get(StringToHash(name), name, AnimatorParameterType.Trigger) != 0f;

    /// <summary>
    /// Tests the id alone, whatever the parameter's type, and logs nothing when it is missing.
    /// </summary>
    public bool HasParameter(int id)
    {
        EnsurePlan();
        return _plan is not null && _plan.ParameterIndex.ContainsKey(id);
    }

    private void Set(int id, string? name, AnimatorParameterType type, float value)
    {
        // IndexOf may rebuild the plan first, so the value lands in the new _values array and is
        // not lost with the old one.
        var i = IndexOf(id, name, type);
        if (i < 0) return;
        // NaN or infinity would spread into blend weights and playback rates, so the previous
        // value is kept.
        if (!float.IsFinite(value))
        {
            WarnOnce(id, $"Animator on '{Name}': {value} for '{_plan!.Parameters[i].Name}' is not a number; ignored.");
            return;
        }
        _values[i] = value;
    }

    private float Get(int id, string? name, AnimatorParameterType type)
    {
        var i = IndexOf(id, name, type);
        return i < 0 ? 0f : _values[i];
    }

    /// <summary>
    /// Returns the slot in _values, or -1 after a warning when there is no controller, no such
    /// parameter or a different type. Callers then skip the write or read 0.
    /// </summary>
    private int IndexOf(int id, string? name, AnimatorParameterType type)
    {
        EnsurePlan();
        if (_plan is null)
        {
            WarnOnce(id, $"Animator on '{Name}' has no controller; parameter '{name ?? "#" + id}' is ignored.");
            return -1;
        }
        if (!_plan.ParameterIndex.TryGetValue(id, out var i))
        {
            WarnOnce(id, $"Animator controller '{_plan.Controller.Name}' on '{Name}' has no parameter '{name ?? "#" + id}'.");
            return -1;
        }
        var p = _plan.Parameters[i];
        if (p.Type != type)
        {
            WarnOnce(id, $"Animator parameter '{p.Name}' on '{Name}' is a {Lower(p.Type)}, not a {Lower(type)}; ignored.");
            return -1;
        }
        return i;
    }

    private static string Lower(AnimatorParameterType t) => t switch
    {
        AnimatorParameterType.Float => "float",
        AnimatorParameterType.Bool => "bool",
        _ => "trigger",
    };

    /// <summary>
    /// One warning per id, whatever the cause, so a call made each frame does not flood the log.
    /// </summary>
    private void WarnOnce(int id, string message)
    {
        _warnedParameters ??= new HashSet<int>();
        if (_warnedParameters.Add(id)) Log.Warning(message);
    }

    // ---- direct control ----

    /// <summary>Jumps to <paramref name="stateName"/> at once, at <paramref name="normalizedTime"/>.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        // An unknown name leaves the present playback as it was.
        var state = StateIndex(stateName);
        if (state < 0) return;
        Enter(state, 0f);
        // Must follow Enter, which resets slot 0 to time 0. The entry is still Fresh, so an event
        // exactly at the chosen time fires on the next Tick.
        _playing[0].Time = Math.Max(0f, normalizedTime);
    }

    /// <summary>Fades to <paramref name="stateName"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration)
    {
        var state = StateIndex(stateName);
        // A duration of zero or less makes Enter jump instead of fade. Fading to the state already
        // playing restarts its time and keeps its weight.
        if (state >= 0) Enter(state, duration);
    }

    private int StateIndex(string name)
    {
        EnsurePlan();
        if (_plan is null) return -1;
        var hash = StringToHash(name);
        for (var i = 0; i < _plan.States.Length; i++)
            if (_plan.States[i].Source.Hash == hash) return i;
        _warnedEvents ??= new HashSet<string>();
        if (_warnedEvents.Add("state:" + name))
            Log.Warning($"Animator controller '{_plan.Controller.Name}' on '{Name}' has no state '{name}'.");
        return -1;
    }

    // ---- rig ----

    /// <summary>Binds every bone the controller's clips drive to the first transform of that name
    /// under this object; their current local pose becomes the rest pose. Returns how many were found.</summary>
    public int BindRig()
    {
        EnsurePlan();
        // A range on an array makes a copy, so these old values survive while AddBone overwrites
        // the rig arrays from index 0.
        var oldBones = _rigBones[.._rigCount];
        var oldPositions = _restPositions[.._rigCount];
        var oldRotations = _restRotations[.._rigCount];
        _rigCount = 0;
        _rigBound = true;
        if (_plan is null) return 0;
        foreach (var bone in _plan.Bones)
        {
            var t = FindBelow(Transform, bone);
            // A bone missing from this hierarchy is skipped; the others still move.
            if (t is null) continue;
            // A bone that was bound before may be standing in an animated pose now. Reusing its
            // stored rest pose keeps that pose from becoming the new rest.
            var known = Array.IndexOf(oldBones, t);
            AddBone(StringToHash(bone), t, known >= 0 ? oldPositions[known] : t.LocalPosition, known >= 0 ? oldRotations[known] : t.LocalRotation);
        }
        return _rigCount;
    }

    /// <summary>Binds one bone by hand (its current local pose is its rest pose); turns off auto binding.</summary>
    public void BindBone(string bone, Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // Holds until a different plan arrives while AutoBindRig is on; Rebuild then clears the
        // flag and the next Tick searches by name again.
        _rigBound = true;
        var id = StringToHash(bone);
        for (var i = 0; i < _rigCount; i++)
        {
            if (_rigIds[i] != id) continue;
            // Binding the same transform again keeps its rest pose, since its local pose may
            // already contain animation.
            if (_rigBones[i] != transform)
            {
                _rigBones[i] = transform;
                _restPositions[i] = transform.LocalPosition;
                _restRotations[i] = transform.LocalRotation;
            }
            return;
        }
        AddBone(id, transform, transform.LocalPosition, transform.LocalRotation);
    }

    private void AddBone(int id, Transform t, Vector3 restPosition, Quaternion restRotation)
    {
        // The arrays start at the same length, so one check covers all four; the 17th bone grows
        // them from 16 to 32.
        if (_rigCount == _rigBones.Length)
        {
            var size = _rigCount * 2;
            Array.Resize(ref _rigBones, size);
            Array.Resize(ref _rigIds, size);
            Array.Resize(ref _restPositions, size);
            Array.Resize(ref _restRotations, size);
        }
        _rigBones[_rigCount] = t;
        _rigIds[_rigCount] = id;
        _restPositions[_rigCount] = restPosition;
        _restRotations[_rigCount] = restRotation;
        _rigCount++;
    }

    /// <summary>
    /// Depth first: a child's whole subtree is searched before its next sibling, and the root
    /// itself is not tested. With duplicate names this order decides which transform is bound.
    /// </summary>
    private static Transform? FindBelow(Transform root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.Name == name) return child;
            var found = FindBelow(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    // ---- lifecycle ----

    protected internal override void OnEnable() => World.Animation.Register(this);

    /// <summary>
    /// States, times and parameters are left alone, so an animator enabled again goes on from where
    /// it stopped.
    /// </summary>
    protected internal override void OnDisable() => World.Animation.Unregister(this);

    private void EnsurePlan()
    {
        if (_controller is null) return;
        // The version check catches edits made to the shared controller after this animator took
        // its plan.
        if (_plan is null || _plan.Version != _controller.Version) Rebuild();
    }

    private void Rebuild()
    {
        // Kept until the end of the method, because parameter values are carried over by looking
        // them up in the old plan.
        var oldPlan = _plan;
        var oldValues = _values;
        _plan = _controller?.Plan;
        // Emptying the list and clearing _current makes the Enter call below take its jump branch,
        // so the default state starts without a fade.
        _playingCount = 0;
        _current = -1;
        _inTransition = false;
        // Another controller may drive other bones; rebinding keeps the rest poses already known.
        if (oldPlan is not null && oldPlan != _plan && AutoBindRig) _rigBound = false;
        if (_plan is null)
        {
            _values = [];
            return;
        }
        // Room for every bone the controller's clips move: a state first played mid-round grows nothing.
        _pose.Reserve(_plan.Bones.Length);
        _scratch.Reserve(_plan.Bones.Length);
        _blender.Reserve(_plan.Bones.Length);
        _values = new float[_plan.Parameters.Length];
        for (var i = 0; i < _values.Length; i++)
        {
            var p = _plan.Parameters[i];
            // The default stands unless the old plan had a parameter with the same id and the same
            // type; a parameter that changed from bool to float starts at its default.
            _values[i] = p.DefaultValue;
            if (oldPlan is not null && oldPlan.ParameterIndex.TryGetValue(p.Id, out var old) && oldPlan.Parameters[old].Type == p.Type)
                _values[i] = oldValues[old];
        }
        // Without any state _current stays -1 and Tick returns early.
        if (_plan.DefaultState >= 0) Enter(_plan.DefaultState, 0f);
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds (the animation system calls this).</summary>
    internal void Tick(float deltaTime)
    {
        EnsurePlan();
        if (_plan is null || _current < 0) return;
        if (!_rigBound && AutoBindRig) BindRig();
        var step = deltaTime * Speed;
        // Written as a negated test so that NaN also becomes 0. A negative Speed therefore pauses
        // and does not play backwards, while transitions and the pose are still evaluated.
        if (!(step > 0f)) step = 0f;

        // The order matters: transitions must see this frame's times, and the pose must include a
        // state that was jumped to. Events come last, so handlers find the bones posed and can
        // call Play without disturbing the loops above.
        Advance(step);
        if (_inTransition) Fade(step);
        EvaluateTransitions();
        BuildPose();
        if (ApplyToRig) ApplyPose();
        DispatchEvents();
    }

    private void Advance(float step)
    {
        for (var i = 0; i < _playingCount; i++)
        {
            ref var p = ref _playing[i];
            var state = _plan!.States[p.State];
            // For a state entered at 0 this gives -1e-9, just ahead of an event at 0. Later frames
            // continue from the last time, so neighbouring spans meet without overlap.
            p.Previous = p.Fresh ? p.Time + EntryTime : p.Time;
            p.Fresh = false;
            var rate = Rate(state);
            // Time is a double, so small steps still count after long looping.
            if (rate > 0f && step > 0f) p.Time += step * (double)rate;
            // A state just faded to has weight 0 until Fade runs, so the current state is let
            // through by index; otherwise its first events would be lost.
            if (p.State == _current || p.Weight > 0f) CollectEvents(state, p.Previous, p.Time);
        }
    }

    /// <summary>Normalised time per second of state <paramref name="state"/>.</summary>
    private float Rate(ControllerPlan.State state)
    {
        float rate;
        if (state.Clip is not null)
        {
            // A clip 2 seconds long with speed 1.5 advances 0.75 of its length per second.
            rate = state.Clip.Speed / state.Clip.Length;
        }
        else
        {
            state.Blend!.Weights(Value(state.BlendParameter), out var a, out var b, out var t);
            var ca = state.Blend.Entries[a].Clip;
            var cb = state.Blend.Entries[b].Clip;
            // Both clips share one normalised time and so stay in step. Clips of 1.0 and 0.6
            // seconds at t = 0.5 give a cycle of 0.8 seconds, a rate of 1.25.
            var length = ClipSeconds(ca) * (1f - t) + ClipSeconds(cb) * t;
            // A clip that stands still counts as infinitely long, which makes the length infinite
            // or NaN; either one stops the state.
            rate = float.IsFinite(length) && length > 0f ? 1f / length : 0f;
        }
        if (state.SpeedParameter >= 0) rate *= _values[state.SpeedParameter];
        rate *= state.Speed;
        // Negative and non-finite rates become 0, so Advance never moves a state backwards.
        return rate > 0f && float.IsFinite(rate) ? rate : 0f;
    }

    private static float ClipSeconds(AnimationClip clip) => clip.Speed > 0f ? clip.Length / clip.Speed : float.PositiveInfinity;

    /// <summary>
    /// A blend whose parameter could not be resolved has index -1 and is evaluated at 0.
    /// </summary>
    private float Value(int index) => index >= 0 ? _values[index] : 0f;

    private void CollectEvents(ControllerPlan.State state, double previous, double now)
    {
        // A standing state passes nothing. A fresh one still gets through with a zero step,
        // because its previous time lies just before now.
        if (now <= previous) return;
        AnimationClip clip;
        if (state.Clip is not null)
        {
            clip = state.Clip;
        }
        else
        {
            // Only the clip that dominates a blend speaks, so two footstep tracks never double up.
            state.Blend!.Weights(Value(state.BlendParameter), out var a, out var b, out var t);
            clip = state.Blend.Entries[t < 0.5f ? a : b].Clip;
        }
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i].NormalizedTime;
            if (state.Loop)
            {
                // Counts the whole loops completed since the event. With the event at 0.25, going
                // from 0.9 to 1.3 gives floor(1.05) - floor(0.65) = 1. The lower bound of -1
                // matters for an event at 1 in a fresh state: floor(-1 - 1e-9) is -2 and would
                // count a pass that has not happened.
                var passes = Math.Floor(now - e) - Math.Max(Math.Floor(previous - e), -1.0);
                for (var k = 0; k < passes && k < MaxEventRepeatsPerFrame; k++) Queue(events[i].Operation, clip.Name);
            }
            else if (previous < e && e <= now)
            {
                // The span excludes previous and includes now, so an event on the border of two
                // frames fires once.
                Queue(events[i].Operation, clip.Name);
            }
        }
    }

    private void Queue(string operation, string clip)
    {
        if (_pendingCount == _pending.Length) Array.Resize(ref _pending, _pendingCount * 2);
        _pending[_pendingCount++] = (operation, clip);
    }

    private void Fade(float step)
    {
        // The step already includes Speed, so a slowed or paused animator slows or pauses its fade
        // as well.
        _fadeElapsed += step;
        var p = _fadeDuration > 0f ? Math.Min(1f, _fadeElapsed / _fadeDuration) : 1f;
        for (var i = 0; i < _playingCount; i++)
        {
            ref var entry = ref _playing[i];
            // The FadeFrom values add up to 1, so the weights do too. With 0.3 for the current
            // state and 0.7 for another, halfway gives 0.65 and 0.35.
            entry.Weight = entry.State == _current ? entry.FadeFrom + (1f - entry.FadeFrom) * p : entry.FadeFrom * (1f - p);
        }
        if (p < 1f) return;
        // Copied out before slot 0 is overwritten, since the current state may sit in any slot.
        var current = Find(_current);
        current.Weight = 1f;
        _playing[0] = current;
        _playingCount = 1;
        _inTransition = false;
    }

    private void EvaluateTransitions()
    {
        var plan = _plan!;
        var current = Find(_current);
        // List order is priority: the first transition that holds wins and ends the search for
        // this frame.
        foreach (var t in plan.AnyState)
        {
            // Without this a condition that stays true would restart the target state each frame.
            if (t.To == _current && !t.CanTransitionToSelf) continue;
            if (Array.IndexOf(t.Except, _current) >= 0) continue;
            if (!Holds(t, current)) continue;
            Take(t);
            return;
        }
        // Any-state transitions above may interrupt a fade; the state's own may not.
        if (_inTransition) return;
        foreach (var t in plan.States[_current].Transitions)
        {
            if (!Holds(t, current)) continue;
            Take(t);
            return;
        }
    }

    private bool Holds(ControllerPlan.Transition t, in Playing current)
    {
        // Must come first: a broken transition can carry parameter index -1, which would be out of
        // range in _values.
        if (t.Broken) return false;
        if (t.HasExitTime && !ExitReached(t.ExitTime, current)) return false;
        // All conditions must hold, and an empty list holds. The comparisons are strict, so a
        // value equal to the threshold satisfies neither Greater nor Less.
        foreach (var c in t.Conditions)
        {
            var v = _values[c.Parameter];
            var ok = c.Mode switch
            {
                ConditionMode.True or ConditionMode.Trigger => v != 0f,
                ConditionMode.False => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                _ => v < c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private bool ExitReached(float exit, in Playing current)
    {
        // Time is not clamped at 1, so a plain comparison works here and stays true once reached.
        // For a looping state an exit of 2 means after two full loops.
        if (!_plan!.States[current.State].Loop || exit >= 1f) return current.Time >= exit;
        // A looping state offers its exit time once per loop, in the frame that passes it.
        return Math.Floor(current.Time - exit) > Math.Max(Math.Floor(current.Previous - exit), -1.0);
    }

    private void Take(ControllerPlan.Transition t)
    {
        // Only the triggers this transition tested are cleared; others stay set for a later
        // transition.
        foreach (var c in t.Conditions)
            if (c.Mode == ConditionMode.Trigger) _values[c.Parameter] = 0f;
        Enter(t.To, t.Duration);
    }

    private void Enter(int state, float duration)
    {
        // A jump replaces the whole mix with one entry at full weight, dropping any fade in
        // progress.
        if (duration <= 0f || _current < 0 || _playingCount == 0)
        {
            _playing[0] = new Playing { State = state, Fresh = true, Weight = 1f, FadeFrom = 1f };
            _playingCount = 1;
            _current = state;
            _inTransition = false;
            return;
        }
        // A state that is still fading out is reused, because Find and the fade rely on one entry
        // per state. It restarts its time but keeps its weight.
        var index = -1;
        for (var i = 0; i < _playingCount; i++)
            if (_playing[i].State == state) index = i;
        if (index < 0)
        {
            if (_playingCount == MaxPlaying) DropLightest();
            index = _playingCount++;
            _playing[index] = new Playing { State = state };
        }
        _playing[index].Time = 0;
        _playing[index].Previous = 0;
        _playing[index].Fresh = true;
        // Scales the weights to a sum of 1, which may be lost when an entry is dropped: after
        // losing 0.04, a weight of 0.48 becomes 0.5. They then become the start of the new fade,
        // so an interrupted fade goes on from its present mix.
        var total = 0f;
        for (var i = 0; i < _playingCount; i++) total += _playing[i].Weight;
        for (var i = 0; i < _playingCount; i++)
        {
            if (total > 0f) _playing[i].Weight /= total;
            _playing[i].FadeFrom = _playing[i].Weight;
        }
        _current = state;
        _inTransition = true;
        _fadeDuration = duration;
        _fadeElapsed = 0f;
    }

    private void DropLightest()
    {
        var lightest = 0;
        for (var i = 1; i < _playingCount; i++)
            if (_playing[i].Weight < _playing[lightest].Weight) lightest = i;
        // The last entry fills the gap, so the order of the list carries no meaning.
        _playing[lightest] = _playing[--_playingCount];
    }

    /// <summary>
    /// Returns a copy, so changes must be stored back as Fade does.
    /// </summary>
    private Playing Find(int state)
    {
        for (var i = 0; i < _playingCount; i++)
            if (_playing[i].State == state) return _playing[i];
        return default;
    }

    private void BuildPose()
    {
        _blender.Begin();
        for (var i = 0; i < _playingCount; i++)
        {
            var p = _playing[i];
            // A state faded to in this frame still has weight 0 and adds nothing until the next
            // Tick.
            if (p.Weight <= 0f) continue;
            var state = _plan!.States[p.State];
            if (state.Clip is not null)
            {
                SampleInto(state.Clip, p.Time, state.Loop, p.Weight);
                continue;
            }
            state.Blend!.Weights(Value(state.BlendParameter), out var a, out var b, out var t);
            // The state's weight is split between its clips: 0.6 at t = 0.25 gives 0.45 and 0.15.
            SampleInto(state.Blend.Entries[a].Clip, p.Time, state.Loop, p.Weight * (1f - t));
            if (b != a && t > 0f) SampleInto(state.Blend.Entries[b].Clip, p.Time, state.Loop, p.Weight * t);
        }
        _blender.Finish(_pose);
    }

    private void SampleInto(AnimationClip clip, double normalized, bool loop, float weight)
    {
        if (weight <= 0f) return;
        // A looping time of 2.25 samples at 0.25; a non-looping time of 1.7 holds the end of the
        // clip.
        var phase = loop ? normalized - Math.Floor(normalized) : Math.Clamp(normalized, 0.0, 1.0);
        // The scratch pose is shared by all samples, so bones of the previous clip must be removed
        // first.
        _scratch.Clear();
        clip.Sample((float)(phase * clip.Length), _scratch);
        _blender.Add(_scratch, weight);
    }

    /// <summary>
    /// Marks by rig index which bones changed in this frame; stale marks are reset as ApplyPose
    /// walks the rig.
    /// </summary>
    private bool[] _boneChanged = new bool[16];

    // Bones are written without telling their subtrees, then each subtree is told once from its
    // topmost changed bone: telling every bone's subtree would walk the lower bones many times.
    private void ApplyPose()
    {
        if (_boneChanged.Length < _rigCount) Array.Resize(ref _boneChanged, _rigBones.Length);
        var any = false;
        for (var i = 0; i < _rigCount; i++)
        {
            _boneChanged[i] = false;
            var bone = _rigBones[i];
            if (bone.IsDestroyed) continue;
            // Clip values are relative to the rest pose. A bone the pose does not contain goes
            // back to rest and does not keep its last animated value.
            var rotation = _pose.TryGetRotation(_rigIds[i], out var q) ? _restRotations[i] * q : _restRotations[i];
            var position = _pose.TryGetOffset(_rigIds[i], out var o) ? _restPositions[i] + o : _restPositions[i];
            if (bone.SetLocalQuietly(position, rotation)) _boneChanged[i] = any = true;
        }
        if (!any) return;
        // Needs a second pass, because a changed ancestor may come later in the rig arrays than
        // its descendant.
        for (var i = 0; i < _rigCount; i++)
            if (_boneChanged[i] && !HasChangedAncestor(_rigBones[i])) _rigBones[i].MarkChanged();
    }

    /// <summary>
    /// Climbs through transforms that are not bound as well, since a changed bone may lie above
    /// them.
    /// </summary>
    private bool HasChangedAncestor(Transform bone)
    {
        for (var p = bone.Parent; p is not null; p = p.Parent)
            for (var j = 0; j < _rigCount; j++)
                if (_boneChanged[j] && ReferenceEquals(_rigBones[j], p)) return true;
        return false;
    }

    private void DispatchEvents()
    {
        var count = _pendingCount;
        // Reset before the handlers run, so an exception that is let through does not cause the
        // same events to be sent again next frame.
        _pendingCount = 0;
        for (var i = 0; i < count; i++)
        {
            var (operation, clip) = _pending[i];
            _pending[i] = default;
            // Tested for each event, because a handler may destroy the object; the remaining
            // entries are still cleared.
            if (SceneObject.IsDestroyed) continue;
            try
            {
                if (SceneObject.SendMessage(operation) == 0)
                {
                    _warnedEvents ??= new HashSet<string>();
                    if (_warnedEvents.Add(operation))
                        Log.Warning($"Animation event '{operation}' of clip '{clip}' on '{Name}' has no receiver.");
                }
            }
            catch (Exception ex) when (!World.ThrowOnComponentException)
            {
                // A failing handler is reported and the remaining events still run, unless the
                // world is set to let exceptions through.
                World.ReportException(this, $"the animation event '{operation}' of clip '{clip}'", ex);
            }
        }
    }
}
