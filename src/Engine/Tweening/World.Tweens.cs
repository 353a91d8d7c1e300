namespace EmberChase.Engine;

public sealed partial class World
{
    private TweenSystem? _tweens;

    /// <summary>The tweens of this world; they advance after the routines of every frame.</summary>
    public TweenSystem Tweens => _tweens ??= AddSystem(new TweenSystem(this));

    internal TweenSystem? TweensIfMade => _tweens;
}
