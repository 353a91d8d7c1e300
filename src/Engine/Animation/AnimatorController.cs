/*
 * Defines state machines in code and compiles them for playback. AnimatorController, AnimatorState
 * and AnimatorTransition form the editable side, which refers to parameters by name; each change
 * that is accepted ends in AnimatorController.Changed, which raises Version and drops the cached
 * plan. The next read of Plan builds a ControllerPlan, where names become array indices and wrong
 * references are logged. Animators share that plan and compare its Version with the controller's,
 * so an edit during play makes them rebuild and restart.
 */
namespace EmberChase.Engine;

/// <summary>
/// Animators store all three kinds as floats, with 0 and 1 for a bool or trigger.
/// </summary>
public enum AnimatorParameterType { Float, Bool, Trigger }

/// <summary>
/// Each mode fits one parameter type: True and False a bool, Greater and Less a float, Trigger a
/// trigger. Compile checks this and disables a transition that mixes them up.
/// </summary>
public enum ConditionMode
{
    /// <summary>A bool is true.</summary>
    True,
    /// <summary>A bool is false.</summary>
    False,
    /// <summary>A float is above the threshold.</summary>
    Greater,
    /// <summary>A float is below the threshold.</summary>
    Less,
    /// <summary>A trigger is set; taking the transition consumes it.</summary>
    Trigger,
}

/// <summary>
/// Id is the hash of Name and is what lookups use. DefaultValue is 0 or 1 for a bool and 0 for a
/// trigger.
/// </summary>
public readonly record struct AnimatorParameter(string Name, int Id, AnimatorParameterType Type, float DefaultValue);

/// <summary>
/// Refers to the parameter by name, so a condition may be written before its parameter is added;
/// the name is resolved when the plan is built. Threshold has no effect for bool and trigger modes.
/// </summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold);

/// <summary>
/// A state machine definition built in code and shared by every animator of one kind of
/// character: parameters, states (a clip or a 1D blend of clips), transitions between them and
/// from any state. Build it fully before animators use it; a change later restarts them.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorState> _states = new();
    /// <summary>
    /// Order is priority: animators take the first transition that holds.
    /// </summary>
    private readonly List<AnimatorTransition> _anyState = new();
    private AnimatorState? _defaultState;
    /// <summary>
    /// Null when nothing has been compiled since the last change.
    /// </summary>
    private ControllerPlan? _plan;

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;
    /// <summary>
    /// Copied into each plan, so an animator can tell that the plan it holds is out of date.
    /// </summary>
    internal int Version { get; private set; }

    /// <summary>The state an animator starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState
    {
        // Evaluated on each read, so without an explicit choice the first state added is used, and
        // null is returned while there are no states.
        get => _defaultState ?? (_states.Count > 0 ? _states[0] : null);
        set
        {
            // A foreign state has no index in this controller's plan, so building the plan would
            // fail on the lookup. Null is accepted and brings back the first state.
            if (value is not null && value.Controller != this) throw new ArgumentException("The state belongs to another controller.");
            _defaultState = value;
            Changed();
        }
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    /// <summary>
    /// The first parameter with an id wins and keeps its type and default. A rejected one does not
    /// call Changed, so running animators are not restarted.
    /// </summary>
    private AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var id = Animator.StringToHash(name);
        foreach (var p in _parameters)
        {
            // Ids are compared and not names, because lookups go by id and two names with one hash
            // could not be told apart.
            if (p.Id != id) continue;
            Log.Error(p.Name == name
                ? $"Animator controller '{Name}' already has a parameter '{name}'; the second one is ignored."
                : $"Animator controller '{Name}': parameter '{name}' has the same id as '{p.Name}'; it is ignored.");
            return this;
        }
        _parameters.Add(new AnimatorParameter(name, id, type, value));
        Changed();
        return this;
    }

    /// <summary>
    /// If the name is already taken, the existing state is returned and the given clip is not used,
    /// so transitions added to the result belong to that older state.
    /// </summary>
    public AnimatorState AddState(string name, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return AddState(new AnimatorState(this, name, clip, null));
    }

    /// <summary>A state that blends clips by the float <paramref name="parameter"/>: at a threshold
    /// the clip plays alone, between two thresholds the two neighbours mix linearly.</summary>
    public AnimatorState AddBlendState(string name, string parameter, params (float Threshold, AnimationClip Clip)[] clips)
    {
        // Loop and Weights read the first entry without checking, so an empty blend must be
        // refused here.
        if (clips.Length == 0) throw new ArgumentException("A blend needs at least one clip.", nameof(clips));
        return AddState(new AnimatorState(this, name, null, new BlendTree1D(parameter, clips)));
    }

    private AnimatorState AddState(AnimatorState state)
    {
        // Compared by hash, since animators find states by hash too. The new object is dropped on
        // a match, which keeps each state reachable from outside in the list that the plan
        // indexes.
        foreach (var s in _states)
            if (s.Hash == state.Hash)
            {
                Log.Error($"Animator controller '{Name}' already has a state '{s.Name}'; the existing one is used.");
                return s;
            }
        _states.Add(state);
        Changed();
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        var hash = Animator.StringToHash(name);
        foreach (var s in _states)
            if (s.Hash == hash) return s;
        return null;
    }

    /// <summary>A transition that may leave whatever state is playing (checked before the state's own).</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        // The constructor checks the target before the transition is stored, so a failed call
        // leaves the list and the version as they were.
        var t = new AnimatorTransition(this, null, to);
        _anyState.Add(t);
        Changed();
        return t;
    }

    /// <summary>
    /// Both lines are needed. With the old plan still cached, animators would see a version
    /// mismatch, fetch the same outdated plan and rebuild again on each check.
    /// </summary>
    internal void Changed()
    {
        Version++;
        _plan = null;
    }

    /// <summary>
    /// Built on first use, so a long chain of building calls costs one compile, and shared by the
    /// animators of this controller until the next change.
    /// </summary>
    internal ControllerPlan Plan => _plan ??= new ControllerPlan(this);
}

/// <summary>Clips blended by one float parameter, sorted by threshold.</summary>
public sealed class BlendTree1D
{
    internal BlendTree1D(string parameter, (float Threshold, AnimationClip Clip)[] clips)
    {
        Parameter = parameter;
        // The sort is stable and makes a new array: clips with equal thresholds keep their given
        // order, and the caller's array is not touched.
        Entries = clips.OrderBy(c => c.Threshold).ToArray();
    }

    public string Parameter { get; }
    public IReadOnlyList<(float Threshold, AnimationClip Clip)> Entries { get; }

    /// <summary>The two clips around <paramref name="value"/> and the weight of the second.</summary>
    internal void Weights(float value, out int first, out int second, out float t)
    {
        // Outside the range of thresholds the end clip plays alone. The negated test also sends
        // NaN to the first clip.
        var e = Entries;
        if (e.Count == 1 || !(value > e[0].Threshold)) { first = second = 0; t = 0f; return; }
        if (value >= e[^1].Threshold) { first = second = e.Count - 1; t = 0f; return; }
        // The checks above guarantee a threshold greater than value, so the search stops inside
        // the list. With thresholds 0, 2 and 6 and value 3 it ends at second = 2 and first = 1,
        // and t = (3 - 2) / 4 = 0.25. A value of exactly 2 gives first = 0, second = 1 and t = 1.
        second = 1;
        while (e[second].Threshold < value) second++;
        first = second - 1;
        var span = e[second].Threshold - e[first].Threshold;
        // Neighbours with nearly equal thresholds would divide by almost zero, so the second clip
        // is taken whole.
        t = span > 1e-9f ? (value - e[first].Threshold) / span : 1f;
    }
}

/// <summary>
/// A node of the state machine with exactly one of Clip and Blend set, as the two public ways of
/// adding a state ensure. Its setters report to the controller, so changing them during play
/// restarts the animators; a speed that varies in play belongs in SpeedParameter, whose value can
/// change without a rebuild.
/// </summary>
public sealed class AnimatorState
{
    /// <summary>
    /// Tested in the order they were added, after the any-state transitions.
    /// </summary>
    private readonly List<AnimatorTransition> _transitions = new();
    private float _speed = 1f;
    private string? _speedParameter;

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? clip, BlendTree1D? blend)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Controller = controller;
        Name = name;
        // Computed once, because animators compare states by this value when they look one up.
        Hash = Animator.StringToHash(name);
        Clip = clip;
        Blend = blend;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public int Hash { get; }
    public AnimationClip? Clip { get; }
    public BlendTree1D? Blend { get; }
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    /// <summary>Loops when its clip (or the first clip of its blend) loops.</summary>
    public bool Loop => Clip?.Loop ?? Blend!.Entries[0].Clip.Loop;

    public float Speed
    {
        // Multiplies the clip's own speed. Animators hold the state still when the resulting rate
        // is not above 0.
        get => _speed;
        set { _speed = value; Controller.Changed(); }
    }

    /// <summary>A float parameter that multiplies the speed (null for none).</summary>
    public string? SpeedParameter
    {
        // Stored as a name and checked when the plan is built; a name that is not a float
        // parameter is logged there and then has no effect on the speed.
        get => _speedParameter;
        set { _speedParameter = value; Controller.Changed(); }
    }

    public AnimatorTransition AddTransition(AnimatorState to)
    {
        // Starts without conditions, and in that form it would fire at once, so the caller is
        // expected to chain a condition or an exit time onto the result.
        var t = new AnimatorTransition(Controller, this, to);
        _transitions.Add(t);
        Controller.Changed();
        return t;
    }

    public override string ToString() => $"AnimatorState({Name})";
}

/// <summary>
/// A move to <see cref="To"/> when every condition holds (and, with an exit time, once the state
/// has played that far), fading over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>
    /// Kept so that each chained call can report its change; otherwise a plan compiled earlier
    /// would go on without it.
    /// </summary>
    private readonly AnimatorController _controller;
    private readonly List<AnimatorCondition> _conditions = new();
    private readonly List<AnimatorState> _except = new();

    internal AnimatorTransition(AnimatorController controller, AnimatorState? from, AnimatorState to)
    {
        // Both checks protect the plan, which looks up the index of To and relies on finding it.
        ArgumentNullException.ThrowIfNull(to);
        if (to.Controller != controller) throw new ArgumentException("The state belongs to another controller.");
        _controller = controller;
        From = from;
        To = to;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? From { get; }
    public AnimatorState To { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    /// <summary>Crossfade length in seconds.</summary>
    public float Duration { get; private set; } = 0.1f;
    public bool HasExitTime { get; private set; }
    /// <summary>Normalised time of the source state; a looping state passes it once per loop.</summary>
    public float ExitTime { get; private set; }
    /// <summary>For any-state transitions: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; private set; }
    /// <summary>For any-state transitions: states it never leaves.</summary>
    public IReadOnlyList<AnimatorState> ExceptFrom => _except;

    /// <summary>
    /// Each call adds one more condition, and all of them must hold together. Whether the parameter
    /// exists and has a fitting type is checked at compile time, not here.
    /// </summary>
    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        _conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        _controller.Changed();
        return this;
    }

    public AnimatorTransition WhenBool(string parameter, bool value) => When(parameter, value ? ConditionMode.True : ConditionMode.False);
    public AnimatorTransition WhenGreater(string parameter, float threshold) => When(parameter, ConditionMode.Greater, threshold);
    public AnimatorTransition WhenLess(string parameter, float threshold) => When(parameter, ConditionMode.Less, threshold);
    public AnimatorTransition WhenTrigger(string parameter) => When(parameter, ConditionMode.Trigger);

    public AnimatorTransition WithDuration(float seconds)
    {
        // Negative and non-finite values become 0, which animators carry out as an immediate jump.
        Duration = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        _controller.Changed();
        return this;
    }

    public AnimatorTransition WithExitTime(float normalizedTime)
    {
        HasExitTime = true;
        // Below 1, a looping state offers the exit once per loop; from 1 on, the value is compared
        // with the total time played, so 2 means after two loops.
        ExitTime = float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 0f;
        _controller.Changed();
        return this;
    }

    public AnimatorTransition AllowSelf(bool allow = true)
    {
        CanTransitionToSelf = allow;
        _controller.Changed();
        return this;
    }

    public AnimatorTransition Except(params AnimatorState[] states)
    {
        // Repeated calls add to the list. Animators consult it for any-state transitions.
        _except.AddRange(states);
        _controller.Changed();
        return this;
    }

    public override string ToString() => $"{From?.Name ?? "Any State"} -> {To.Name}";
}

/// <summary>A controller turned into arrays of indices for the animators' per-frame work.</summary>
internal sealed class ControllerPlan
{
    /// <summary>
    /// Parameter is an index into Parameters, or -1 when the name was not found; in that case the
    /// owning transition is Broken and the index is not read.
    /// </summary>
    internal struct Condition
    {
        public int Parameter;
        public ConditionMode Mode;
        public float Threshold;
    }

    internal sealed class Transition
    {
        /// <summary>
        /// Index into States, as are the entries of Except.
        /// </summary>
        public int To;
        public float Duration;
        public bool HasExitTime;
        public float ExitTime;
        public bool CanTransitionToSelf;
        public Condition[] Conditions = [];
        public int[] Except = [];
        /// <summary>A condition names a missing parameter or the wrong kind: it never holds.</summary>
        public bool Broken;
    }

    /// <summary>
    /// Per-state data copied at compile time, so animators need not go through the editable objects
    /// each frame.
    /// </summary>
    internal sealed class State
    {
        public AnimatorState Source = null!;
        public AnimationClip? Clip;
        public BlendTree1D? Blend;
        /// <summary>
        /// -1 means the parameter was not a float; the blend is then evaluated at 0.
        /// </summary>
        public int BlendParameter = -1;
        /// <summary>
        /// -1 means no parameter multiplies the speed, either by choice or because the name was not
        /// a float parameter.
        /// </summary>
        public int SpeedParameter = -1;
        public float Speed;
        public bool Loop;
        public Transition[] Transitions = [];
    }

    public readonly AnimatorController Controller;
    public readonly int Version;
    public readonly AnimatorParameter[] Parameters;
    /// <summary>
    /// Maps a parameter id to its index in Parameters, which is also its index in each animator's
    /// value array.
    /// </summary>
    public readonly Dictionary<int, int> ParameterIndex = new();
    public readonly State[] States;
    public readonly Transition[] AnyState;
    public readonly int DefaultState;
    /// <summary>
    /// Distinct names of the bones moved by any clip of any state. Animators bind their rig from it
    /// and reserve pose space by its length.
    /// </summary>
    public readonly string[] Bones;

    public ControllerPlan(AnimatorController controller)
    {
        Controller = controller;
        // Taken before compiling, so the plan carries the version of the definition it was built
        // from.
        Version = controller.Version;
        Parameters = controller.Parameters.ToArray();
        // Must be filled before the states are compiled, because FloatParameter and Compile look
        // names up in it.
        for (var i = 0; i < Parameters.Length; i++) ParameterIndex[Parameters[i].Id] = i;

        var sources = controller.States;
        var stateIndex = new Dictionary<AnimatorState, int>();
        // All indices are assigned before the main loop, so a transition can lead to a state that
        // was added later.
        for (var i = 0; i < sources.Count; i++) stateIndex[sources[i]] = i;
        States = new State[sources.Count];
        var bones = new List<string>();
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            var state = new State
            {
                Source = s,
                Clip = s.Clip,
                Blend = s.Blend,
                Speed = s.Speed,
                Loop = s.Loop,
            };
            if (s.Blend is not null) state.BlendParameter = FloatParameter(s.Blend.Parameter, $"blend of state '{s.Name}'");
            if (s.SpeedParameter is not null) state.SpeedParameter = FloatParameter(s.SpeedParameter, $"speed of state '{s.Name}'");
            // ToArray runs Compile now, so faulty transitions are logged while the plan is built
            // and not during a frame.
            state.Transitions = s.Transitions.Select(t => Compile(t, stateIndex)).ToArray();
            States[i] = state;
            if (s.Clip is not null) AddBones(bones, s.Clip);
            if (s.Blend is not null) foreach (var e in s.Blend.Entries) AddBones(bones, e.Clip);
        }
        AnyState = controller.AnyStateTransitions.Select(t => Compile(t, stateIndex)).ToArray();
        Bones = bones.ToArray();
        var def = controller.DefaultState;
        DefaultState = def is null ? -1 : stateIndex[def];
        // Not an exception: animators see -1, enter no state and skip their frames.
        if (DefaultState < 0) Log.Error($"Animator controller '{controller.Name}' has no states; its animators stay still.");
    }

    private static void AddBones(List<string> bones, AnimationClip clip)
    {
        foreach (var b in clip.Bones)
            if (!bones.Contains(b)) bones.Add(b);
    }

    /// <summary>
    /// Returns the index, or -1 after an error; the use text names the blend or speed in that
    /// message.
    /// </summary>
    private int FloatParameter(string name, string use)
    {
        if (ParameterIndex.TryGetValue(Animator.StringToHash(name), out var index) && Parameters[index].Type == AnimatorParameterType.Float)
            return index;
        Log.Error($"Animator controller '{Controller.Name}': the {use} uses '{name}', which is not a float parameter; it is ignored.");
        return -1;
    }

    private Transition Compile(AnimatorTransition t, Dictionary<AnimatorState, int> stateIndex)
    {
        var compiled = new Transition
        {
            To = stateIndex[t.To],
            Duration = t.Duration,
            HasExitTime = t.HasExitTime,
            ExitTime = t.ExitTime,
            CanTransitionToSelf = t.CanTransitionToSelf,
            Except = t.ExceptFrom.Where(stateIndex.ContainsKey).Select(s => stateIndex[s]).ToArray(),
        };
        var conditions = new Condition[t.Conditions.Count];
        for (var i = 0; i < conditions.Length; i++)
        {
            var c = t.Conditions[i];
            var ok = ParameterIndex.TryGetValue(Animator.StringToHash(c.Parameter), out var index);
            // The parameter type this mode can test; Greater and Less fall through to float.
            var wanted = c.Mode switch
            {
                ConditionMode.True or ConditionMode.False => AnimatorParameterType.Bool,
                ConditionMode.Trigger => AnimatorParameterType.Trigger,
                _ => AnimatorParameterType.Float,
            };
            // The existence test comes first, because a failed lookup leaves index at 0, which
            // would point at an unrelated parameter.
            if (!ok || Parameters[index].Type != wanted)
            {
                Log.Error($"Animator controller '{Controller.Name}': transition {t} tests '{c.Parameter}' as {c.Mode}, " +
                          $"but it is {(ok ? "a " + Parameters[index].Type.ToString().ToLowerInvariant() : "not a parameter")}; the transition never happens.");
                // The loop goes on after a bad condition, so one build reports all the mistakes of
                // a transition.
                compiled.Broken = true;
            }
            conditions[i] = new Condition { Parameter = ok ? index : -1, Mode = c.Mode, Threshold = c.Threshold };
        }
        compiled.Conditions = conditions;
        // Only a warning, since such a transition is valid: its empty condition list holds the
        // first time it is tested.
        if (!t.HasExitTime && conditions.Length == 0)
            Log.Warning($"Animator controller '{Controller.Name}': transition {t} has no condition and no exit time; it fires at once.");
        return compiled;
    }
}
