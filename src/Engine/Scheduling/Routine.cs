using System.Collections;

namespace EmberChase.Engine;

/// <summary>A resumable routine owned by a component; it can itself be waited on.</summary>
public sealed class Routine : IWait
{
    internal readonly List<IEnumerator> stack = new(2);
    internal IWait? waiting;

    internal Routine(Component? owner) => Owner = owner;

    public Component? Owner { get; internal set; }
    // Set while the scheduler holds it in its list.
    internal bool listed;
    public bool IsDone { get; internal set; }

    bool IWait.KeepWaiting(World world) => !IsDone;
}
