namespace EmberChase.Engine;

public sealed partial class World
{
    private AnimationSystem? _animation;

    /// <summary>The animators of this world; they run after the frame updates.</summary>
    public AnimationSystem Animation => _animation ??= AddSystem(new AnimationSystem(this));
}
