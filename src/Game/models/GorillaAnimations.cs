using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The gorillas' state machines, built on the shared character clips with their parameter names
/// and the "OnHitAnimationTrigger" event of the hit.
/// </summary>
public static class GorillaAnimations
{
    /// <summary>The player's: "Speed" is the running speed in metres per second.</summary>
    public static readonly AnimatorController Player = CharacterAnimatorController.Create(new CharacterAnimatorOptions
    {
        Name = "Gorilla",
    });

    /// <summary>
    /// The bots': their controller feeds "Speed" with the squared speed, so the walk and the run
    /// sit at the squares of the player's thresholds.
    /// </summary>
    public static readonly AnimatorController Bot = CharacterAnimatorController.Create(new CharacterAnimatorOptions
    {
        Name = "Gorilla Bot",
        WalkSpeed = 2f * 2f,
        RunSpeed = 5.335f * 5.335f,
    });
}
