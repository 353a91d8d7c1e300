/*
 * Keeps sparse per-bone rotations and offsets in parallel arrays and averages several such sets by
 * weight. A bone gets a slot when it is first written, and a linear search finds it again later.
 * Blending runs Begin, then Add for each sample, then Finish, which writes the result into a Pose.
 * Clearing only resets a count, so a slot is wiped when it is next handed out.
 */
using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// Named channel values of a skeleton at one moment: per bone, a local rotation and/or a local
/// offset, both relative to the bone's rest pose. Bones are ids from <see cref="Animator.StringToHash"/>.
/// Storage grows when a bone is first seen and is reused afterwards.
/// </summary>
public sealed class Pose
{
    private const byte HasRotation = 1;
    private const byte HasOffset = 2;

    /// <summary>
    /// The four arrays share one slot index and one length; only slots below Count hold current
    /// data.
    /// </summary>
    private int[] _bones = new int[16];
    private Quaternion[] _rotations = new Quaternion[16];
    private Vector3[] _offsets = new Vector3[16];
    private byte[] _flags = new byte[16];

    /// <summary>Number of bones with at least one channel.</summary>
    public int Count { get; private set; }

    public int BoneAt(int index) => _bones[index];

    /// <summary>
    /// Old values stay in the arrays; SlotOf overwrites them before a slot is used again.
    /// </summary>
    public void Clear() => Count = 0;

    /// <summary>Room for <paramref name="bones"/> bones, so a first sample of them grows nothing.</summary>
    public void Reserve(int bones)
    {
        if (bones <= _bones.Length) return;
        Array.Resize(ref _bones, bones);
        Array.Resize(ref _rotations, bones);
        Array.Resize(ref _offsets, bones);
        Array.Resize(ref _flags, bones);
    }

    public void SetRotation(int bone, Quaternion rotation)
    {
        var slot = SlotOf(bone, create: true);
        _rotations[slot] = rotation;
        _flags[slot] |= HasRotation;
    }

    public void SetRotation(string bone, Quaternion rotation) => SetRotation(Animator.StringToHash(bone), rotation);

    /// <summary>Sets a rotation from pitch (X), yaw (Y) and roll (Z) in degrees.</summary>
    public void SetEuler(int bone, float x, float y, float z) => SetRotation(bone, MathEx.Euler(x, y, z));

    public void SetOffset(int bone, Vector3 offset)
    {
        var slot = SlotOf(bone, create: true);
        _offsets[slot] = offset;
        _flags[slot] |= HasOffset;
    }

    public void SetOffset(string bone, Vector3 offset) => SetOffset(Animator.StringToHash(bone), offset);

    public bool TryGetRotation(int bone, out Quaternion rotation)
    {
        var slot = SlotOf(bone, create: false);
        if (slot >= 0 && (_flags[slot] & HasRotation) != 0)
        {
            rotation = _rotations[slot];
            return true;
        }
        rotation = Quaternion.Identity;
        return false;
    }

    public bool TryGetRotation(string bone, out Quaternion rotation) => TryGetRotation(Animator.StringToHash(bone), out rotation);

    public bool TryGetOffset(int bone, out Vector3 offset)
    {
        var slot = SlotOf(bone, create: false);
        if (slot >= 0 && (_flags[slot] & HasOffset) != 0)
        {
            offset = _offsets[slot];
            return true;
        }
        offset = Vector3.Zero;
        return false;
    }

    public bool TryGetOffset(string bone, out Vector3 offset) => TryGetOffset(Animator.StringToHash(bone), out offset);

    /// <summary>
    /// Expects an index below Count, since slots beyond it may hold leftovers from before a Clear.
    /// Without a rotation it returns false and gives identity, which SlotOf stored.
    /// </summary>
    internal bool RotationAt(int index, out Quaternion rotation)
    {
        rotation = _rotations[index];
        return (_flags[index] & HasRotation) != 0;
    }

    internal bool OffsetAt(int index, out Vector3 offset)
    {
        offset = _offsets[index];
        return (_flags[index] & HasOffset) != 0;
    }

    private int SlotOf(int bone, bool create)
    {
        for (var i = 0; i < Count; i++)
            if (_bones[i] == bone) return i;
        if (!create) return -1;
        // The arrays start at 16 and never shrink, so doubling a full set adds room: 16 becomes
        // 32.
        if (Count == _bones.Length) Reserve(Count * 2);
        var slot = Count++;
        _bones[slot] = bone;
        // Without this reset, a channel set before the last Clear would show up on the new bone.
        _flags[slot] = 0;
        _rotations[slot] = Quaternion.Identity;
        _offsets[slot] = Vector3.Zero;
        return slot;
    }
}

/// <summary>Weighted sum of poses; a bone missing from a sample counts as its rest pose there.</summary>
internal sealed class PoseBlender
{
    private int[] _bones = new int[16];
    /// <summary>
    /// Unnormalised weighted sums, which is why they are Vector4 and not Quaternion.
    /// </summary>
    private Vector4[] _rotations = new Vector4[16];
    private float[] _rotationWeights = new float[16];
    private Vector3[] _offsets = new Vector3[16];
    private byte[] _flags = new byte[16];
    private int _count;
    private float _total;

    public void Begin()
    {
        _count = 0;
        _total = 0f;
    }

    public void Reserve(int bones)
    {
        if (bones <= _bones.Length) return;
        Array.Resize(ref _bones, bones);
        Array.Resize(ref _rotations, bones);
        Array.Resize(ref _rotationWeights, bones);
        Array.Resize(ref _offsets, bones);
        Array.Resize(ref _flags, bones);
    }

    public void Add(Pose sample, float weight)
    {
        if (weight <= 0f) return;
        // Counts even when the sample lacks some bones, so that Finish can pull those bones
        // towards rest.
        _total += weight;
        for (var i = 0; i < sample.Count; i++)
        {
            var slot = SlotOf(sample.BoneAt(i));
            if (sample.RotationAt(i, out var q))
            {
                var v = new Vector4(q.X, q.Y, q.Z, q.W);
                var acc = _rotations[slot];
                // q and -q are the same rotation but would cancel in a sum, so each value is
                // flipped to the side of the sum so far, or of identity while that sum is near
                // zero. A first (0, 0, 0, -1) is added as (0, 0, 0, 1).
                var reference = acc.LengthSquared() > 1e-12f ? acc : Vector4.UnitW;
                if (Vector4.Dot(reference, v) < 0f) v = -v;
                _rotations[slot] = acc + v * weight;
                _rotationWeights[slot] += weight;
                _flags[slot] |= 1;
            }
            if (sample.OffsetAt(i, out var o))
            {
                _offsets[slot] += o * weight;
                _flags[slot] |= 2;
            }
        }
    }

    public void Finish(Pose result)
    {
        // Samples were already summed into the blender's own arrays, so the result may be a pose
        // that was passed to Add.
        result.Clear();
        if (_total <= 0f) return;
        for (var i = 0; i < _count; i++)
        {
            if ((_flags[i] & 1) != 0)
            {
                var acc = _rotations[i];
                // Weight of the samples that had no rotation for this bone; it is added as
                // identity, on the same side as the sum. A 90 degree yaw at weight 1 with a rest
                // of 3 sums to about (0, 0.707, 0, 3.707), roughly 21.6 degrees once normalised.
                var rest = _total - _rotationWeights[i];
                if (rest > 0f) acc += (Vector4.Dot(acc, Vector4.UnitW) < 0f ? -Vector4.UnitW : Vector4.UnitW) * rest;
                // Rotations that cancel out have no direction to normalise, so the bone falls back
                // to identity.
                var q = acc.LengthSquared() > 1e-12f ? Vector4.Normalize(acc) : Vector4.UnitW;
                result.SetRotation(_bones[i], new Quaternion(q.X, q.Y, q.Z, q.W));
            }
            // Dividing by the full total counts a missing offset as zero: 4 units at weight 1 out
            // of 4 gives 1.
            if ((_flags[i] & 2) != 0) result.SetOffset(_bones[i], _offsets[i] / _total);
        }
    }

    private int SlotOf(int bone)
    {
        for (var i = 0; i < _count; i++)
            if (_bones[i] == bone) return i;
        if (_count == _bones.Length) Reserve(_count * 2);
        var slot = _count++;
        _bones[slot] = bone;
        _rotations[slot] = Vector4.Zero;
        _rotationWeights[slot] = 0f;
        _offsets[slot] = Vector3.Zero;
        _flags[slot] = 0;
        return slot;
    }
}
