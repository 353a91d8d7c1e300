using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The bot's name tag and clothing. Only the naming entry point exists so far.</summary>
public class AIVisuals : Component
{
    /// <summary>Shows <paramref name="aiName"/> on the bot's name tag.</summary>
    public void AssignAIName(string aiName)
    {
    }
}
