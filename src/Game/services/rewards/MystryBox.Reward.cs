using EmberChase.Engine;

namespace EmberChase.Game;

public sealed partial class MystryBox : Component
{
    /// <summary>The coins shown by the mystery box panel opened last; the box's reward pays them.</summary>
    public static int currentCashReward;
}
