using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>Feeds a bot's animator every frame with its movement and whether it stands on ground.</summary>
public class AIAnimationController : Component
{
    /// <summary>Layers that count as ground.</summary>
    public int groundLayers = GameLayers.GroundMask;
    /// <summary>The ground-test sphere sits this far below the bot's position (negative: above).</summary>
    public float groundedOffset = -0.14f;
    public float groundedRadius = 0.28f;
    internal AIController? _AIController;
    internal Animator? _AIAnimator;
    // The ground that answered last frame: a walking bot stays on it, and then one shape test answers.
    private Collider? _ground;

    protected override void Awake()
    {
        _AIController = GetComponent<AIController>();
        _AIAnimator = GetComponentInChildren<Animator>();
        if (_AIAnimator is null) Log.Warning("AIAnimationController on " + Name + " has no Animator below it");
    }

    protected override void Update()
    {
        if (_AIAnimator is not { } animator) return;
        // The squared speed, as the animator's thresholds expect.
        animator.SetFloat(AnimatorConstants.SpeedHash, _AIController is { } controller ? controller.AIVelocitySqrMagnitude : 0f);
        var position = Transform.Position;
        var sphere = new Vector3(position.X, position.Y - groundedOffset, position.Z);
        var grounded = World.Physics.CheckSphere(sphere, groundedRadius, ref _ground, groundLayers, QueryTriggerInteraction.Ignore);
        animator.SetBool(AnimatorConstants.GroundedHash, grounded);
        animator.SetBool(AnimatorConstants.FreeFallHash, !grounded);
    }
}
