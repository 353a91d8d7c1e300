using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>Plays the player by itself (--autoplay).</summary>
public sealed partial class AutoplayDriver : Component;
