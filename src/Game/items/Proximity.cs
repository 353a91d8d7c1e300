using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The sensor trigger every entity carries; a tagged bot's sensor finds untagged entities.</summary>
public class Proximity : Component
{
}
