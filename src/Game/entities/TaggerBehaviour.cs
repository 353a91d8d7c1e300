using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Sits on the tagging entity's animator object and plays its hit; the hit frame of that
/// animation delivers the tag to the entity it is aimed at. One pending target at a time: a
/// second one before the hit frame replaces the first.
/// </summary>
public class TaggerBehaviour : Component
{
    private const string animatorTagHit = "TagHit";

    internal TagBehaviour? _taggedBehaviour;

    public void TagPlayerAnimation(TagBehaviour _tagged)
    {
        _taggedBehaviour = _tagged;
        SetAnimatorTrigger(animatorTagHit);
    }

    /// <summary>Called by the event at the hit frame of the "TagHit" animation.</summary>
    public void OnHitAnimationTrigger()
    {
        if (_taggedBehaviour is null || _taggedBehaviour.IsDestroyed) return;
        _taggedBehaviour.OnHitByTagger();
    }

    // Engine seam: the animator is reached only through here.
    private void SetAnimatorTrigger(string name)
    {
    }
}
