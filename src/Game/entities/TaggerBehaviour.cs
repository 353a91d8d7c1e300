using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Sits on the tagging entity's animator object and plays its hit; the hit frame of that
/// animation delivers the tag to the entities it is aimed at. Targets tagged in quick succession
/// wait in order, and the next hit frame lands every one of them: a hit that restarts the
/// animation must not swallow the tag before it.
/// </summary>
public class TaggerBehaviour : Component
{
    // Longer than the hit clip up to its hit frame: past it the frame is not coming (the animator
    // was switched off or held in a pose), so the waiting hits land without it.
    private const float hitFrameDeadline = 1.0f;

    /// <summary>The latest target.</summary>
    internal TagBehaviour? _taggedBehaviour;
    internal readonly List<TagBehaviour> _pendingTargets = new();
    private float _firstPendingAt;
    public Animator? _animator;

    protected override void Awake() => _animator = GetComponent<Animator>();

    public void TagPlayerAnimation(TagBehaviour _tagged)
    {
        _taggedBehaviour = _tagged;
        if (_pendingTargets.Count == 0) _firstPendingAt = World.Time.Time;
        _pendingTargets.Add(_tagged);
        if (_animator is null)
        {
            // No hit animation means no hit frame: land the hit now rather than never.
            Log.Warning("TaggerBehaviour on " + Name + " has no Animator; the hit lands at once");
            OnHitAnimationTrigger();
            return;
        }
        _animator.SetTrigger(AnimatorConstants.HitHash);
    }

    protected override void Update()
    {
        if (_pendingTargets.Count > 0 && World.Time.Time - _firstPendingAt > hitFrameDeadline) OnHitAnimationTrigger();
    }

    /// <summary>Called by the event at the hit frame of the "TagHit" animation.</summary>
    public void OnHitAnimationTrigger()
    {
        // Taken off before it lands, so a hit that fails is not landed twice.
        while (_pendingTargets.Count > 0)
        {
            var target = _pendingTargets[0];
            _pendingTargets.RemoveAt(0);
            if (!target.IsDestroyed) target.OnHitByTagger();
        }
    }
}
