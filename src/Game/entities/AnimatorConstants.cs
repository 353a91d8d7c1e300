/*
 * Hashes each animator parameter name once, when the type is initialised, so callers such as
 * TagBehaviour pass ready integer ids to SetBool and SetTrigger. The strings must match the
 * animator's parameter names exactly.
 */
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The animator parameter ids shared by the bots, the player and the tag components.</summary>
public static class AnimatorConstants
{
    public static readonly int SpeedHash = Animator.StringToHash("Speed");
    public static readonly int GroundedHash = Animator.StringToHash("Grounded");
    public static readonly int FreeFallHash = Animator.StringToHash("FreeFall");
    public static readonly int JumpHash = Animator.StringToHash("Jump");
    public static readonly int MotionSpeedHash = Animator.StringToHash("MotionSpeed");
    public static readonly int WinHash = Animator.StringToHash("Win");
    public static readonly int LooseHash = Animator.StringToHash("Loose");
    /// <summary>
    /// The parameter is called "TagHit", unlike the field.
    /// </summary>
    public static readonly int HitHash = Animator.StringToHash("TagHit");
    public static readonly int GetTaggedHash = Animator.StringToHash("GetTagged");
}
