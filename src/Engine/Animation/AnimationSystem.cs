namespace EmberChase.Engine;

/// <summary>Runs every enabled <see cref="Animator"/> once per frame after the frame updates
/// (<see cref="World.Animation"/>), by the world's frame delta, after the other systems of that
/// phase (navigation agents) have moved the characters.</summary>
public sealed class AnimationSystem : IWorldSystem
{
    private Animator?[] _animators = new Animator?[32];
    private int _count;
    private int _holes;

    internal AnimationSystem(World world) => World = world;

    public World World { get; }

    int IWorldSystem.Order => 100;

    public int AnimatorCount => _count - _holes;

    internal void Register(Animator animator)
    {
        if (animator.systemSlot >= 0) return;
        if (_count == _animators.Length) Array.Resize(ref _animators, _count * 2);
        animator.systemSlot = _count;
        _animators[_count++] = animator;
    }

    internal void Unregister(Animator animator)
    {
        var slot = animator.systemSlot;
        if (slot < 0) return;
        _animators[slot] = null;
        animator.systemSlot = -1;
        _holes++;
    }

    void IWorldSystem.AfterUpdate()
    {
        var delta = World.Time.DeltaTime;
        // Animators enabled by an event handler wait for the next frame.
        var count = _count;
        for (var i = 0; i < count; i++)
        {
            var animator = _animators[i];
            if (animator is null) continue;
            try
            {
                animator.Tick(delta);
            }
            catch (Exception ex) when (!World.ThrowOnComponentException)
            {
                World.ReportException(animator, "animating", ex);
            }
        }
        if (_holes > 0) Compact();
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var a = _animators[read];
            if (a is null) continue;
            a.systemSlot = write;
            _animators[write++] = a;
        }
        Array.Clear(_animators, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
