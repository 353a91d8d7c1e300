using System.Numerics;
using System.Runtime.InteropServices;
using EmberChase.Engine;

namespace EmberChase.Game;

// Where the bots go: waypoints for the untagged, entities for the tagged. The first waypoint is
// the shared fallback of every rule; null comes back only from a level without waypoints.
public sealed partial class LevelController
{
    private readonly DistanceComparer _distanceComparer = new();
    private Comparison<TagBehaviour>? _compareByDistance;
    private bool _hasWarnedNoWaypoints;

    public Transform? GetRandomWaypoint()
    {
        if (!HasWaypoints()) return null;
        return _aiWaypoints[World.Random.Range(0, _aiWaypoints.Count)];
    }

    public Transform? GetSharedWayPoint() => HasWaypoints() ? _aiWaypoints[0] : null;

    /// <summary>The first entity not yet handed out (now marked); else the last untagged one; else the shared waypoint.</summary>
    public Transform? AssignRandomTarget()
    {
        for (var i = 0; i < tagBehaviours.Count; i++)
        {
            var entity = tagBehaviours[i];
            if (entity.isAlreadyAssignedAsTarget || IsHiddenFromBots(entity)) continue;
            entity.isAlreadyAssignedAsTarget = true;
            return entity.Transform;
        }
        TagBehaviour? last = null;
        for (var i = 0; i < tagBehaviours.Count; i++)
            if (!tagBehaviours[i].IsTagged && !IsHiddenFromBots(tagBehaviours[i])) last = tagBehaviours[i];
        return last is not null ? last.Transform : GetSharedWayPoint();
    }

    /// <summary>The nearest entity not yet handed out (not marked); else the nearest untagged one; else the shared waypoint.</summary>
    public Transform? AssignRandomTarget(Vector3 position) => PickByDistance(position, nearest: true);

    /// <summary>As <see cref="AssignRandomTarget(Vector3)"/>, but the farthest.</summary>
    public Transform? AssignFarTarget(Vector3 position) => PickByDistance(position, nearest: false);

    // Only the first or last entry of the sorted candidates is ever used, and entities at equal
    // distances may come in either order, so one pass for the extreme gives the same pick as a
    // sort. Tagged bots ask every frame once their targets are all tagged: a sort per bot per
    // frame made the round grow with the square of the crowd.
    private Transform? PickByDistance(Vector3 position, bool nearest)
    {
        var pick = Extreme(position, nearest, unmarkedOnly: true) ?? Extreme(position, nearest, unmarkedOnly: false);
        return pick is not null ? pick.Transform : GetSharedWayPoint();
    }

    private TagBehaviour? Extreme(Vector3 position, bool nearest, bool unmarkedOnly)
    {
        TagBehaviour? best = null;
        var bestDistance = 0f;
        for (var i = 0; i < tagBehaviours.Count; i++)
        {
            var entity = tagBehaviours[i];
            if (unmarkedOnly ? entity.isAlreadyAssignedAsTarget : entity.IsTagged) continue;
            if (IsHiddenFromBots(entity)) continue;
            var distance = Vector3.Distance(entity.Transform.Position, position);
            if (best is null || (nearest ? distance < bestDistance : distance > bestDistance))
            {
                best = entity;
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>Sorts in place, nearest to <paramref name="basePosition"/> first; ties in any order.</summary>
    public void SortByDistance(List<TagBehaviour> tagBehaviours, Vector3 basePosition)
    {
        _distanceComparer.basePosition = basePosition;
        // List.Sort with a comparer wraps it in a new delegate on every call; a tagged bot whose
        // targets are all tagged asks every frame, so sort the span with one kept delegate.
        CollectionsMarshal.AsSpan(tagBehaviours).Sort(_compareByDistance ??= _distanceComparer.Compare);
    }

    /// <summary>
    /// A random entry of the target pool, which refills from the untagged entities themselves
    /// (the same list) when empty; taking one out also takes it out of that list.
    /// </summary>
    public Transform? GetRandomTarget(bool shallRemoveTarget)
    {
        if (_availableTargets.Count == 0) _availableTargets = _nonTaggedEntities;
        if (_availableTargets.Count == 0) return null;
        var index = World.Random.Range(0, _availableTargets.Count);
        var target = _availableTargets[index];
        if (shallRemoveTarget) ListOperations.RemoveFromList(_availableTargets, index);
        return target;
    }

    public void RemoveTarget(Transform target)
    {
        if (_availableTargets.Count == 0) _availableTargets = _nonTaggedEntities;
        ListOperations.RemoveFromList(_availableTargets, target);
    }

    /// <summary>The player while an invisibility runs: no bot picks or notices it.</summary>
    public bool IsHiddenFromBots(TagBehaviour entity) =>
        ReferenceEquals(entity, _playerBehaviour) && _playerInvisibility is { IsDestroyed: false, isInvisible: true };

    /// <summary>Bots chasing the player as it turns invisible lose it and take another target.</summary>
    public void HidePlayerFromBots()
    {
        if (_playerBehaviour is null) return;
        var player = _playerBehaviour.Transform;
        for (var i = 0; i < _leaderBoard.Count; i++)
        {
            if (_leaderBoard[i] is not { IsDestroyed: false, aIController: { } bot }) continue;
            if (bot._currentTarget != player) continue;
            bot.currentTarget = AssignRandomTarget(bot.Transform.Position);
        }
    }

    private bool HasWaypoints()
    {
        if (_aiWaypoints.Count > 0) return true;
        if (!_hasWarnedNoWaypoints)
        {
            _hasWarnedNoWaypoints = true;
            Log.Error("LevelController on " + Name + " has no waypoints; bots keep their targets");
        }
        return false;
    }

    private sealed class DistanceComparer : IComparer<TagBehaviour>
    {
        public Vector3 basePosition;

        public int Compare(TagBehaviour? a, TagBehaviour? b) =>
            Vector3.Distance(a!.Transform.Position, basePosition).CompareTo(Vector3.Distance(b!.Transform.Position, basePosition));
    }
}
