using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Sits on the tagging entity's animator object and plays its hit; the hit frame of that
/// animation delivers the tag to the entity it is aimed at. One pending target at a time: a
/// second one before the hit frame replaces the first.
/// </summary>
public class TaggerBehaviour : Component
{

    internal TagBehaviour? _taggedBehaviour;
    public Animator? _animator;

    protected override void Awake() => _animator = GetComponent<Animator>();

    public void TagPlayerAnimation(TagBehaviour _tagged)
    {
        _taggedBehaviour = _tagged;
        if (_animator is null)
        {
            // No hit animation means no hit frame: land the hit now rather than never.
            Log.Warning("TaggerBehaviour on " + Name + " has no Animator; the hit lands at once");
            OnHitAnimationTrigger();
            return;
        }
        _animator.SetTrigger(AnimatorConstants.HitHash);
    }

    /// <summary>Called by the event at the hit frame of the "TagHit" animation.</summary>
    public void OnHitAnimationTrigger()
    {
        if (_taggedBehaviour is null || _taggedBehaviour.IsDestroyed) return;
        _taggedBehaviour.OnHitByTagger();
    }
}
