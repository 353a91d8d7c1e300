using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Steers one bot. Only the members the round needs are here so far; the steering, speed rules
/// and jumps come with the bot's navigation.
/// </summary>
public class AIController : Component
{
    // Internal so the round's tests can see where a bot was sent.
    internal Transform? _currentTarget;

    /// <summary>Where the bot heads next: a waypoint or an entity's tag component.</summary>
    public Transform? currentTarget
    {
        set => _currentTarget = value;
    }

    public void StartAIMovement()
    {
    }

    public void StopAIMovement()
    {
    }
}
