using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>Shows one challenge card, picked at random, each time its object is enabled.</summary>
public sealed class OmbrelChallenge : Component
{
    public SceneObject[] ombrelChallengeCards = [];

    /// <summary>The card shown since the last enabling, or -1.</summary>
    public int shownCard { get; private set; } = -1;

    protected override void OnEnable()
    {
        foreach (var card in ombrelChallengeCards) card?.SetActive(false);
        if (ombrelChallengeCards.Length == 0)
        {
            shownCard = -1;
            Log.Warning("OmbrelChallenge has no cards to show.");
            return;
        }
        shownCard = World.Random.Range(0, ombrelChallengeCards.Length);
        ombrelChallengeCards[shownCard]?.SetActive(true);
    }
}
