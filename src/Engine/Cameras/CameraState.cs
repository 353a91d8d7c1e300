using System.Numerics;

namespace EmberChase.Engine;

/// <summary>Where a camera is, where it looks and how wide: what the backend needs to draw.</summary>
public readonly record struct CameraState(Vector3 Position, Quaternion Rotation, float FieldOfView, float NearClip = 0.1f, float FarClip = 400f)
{
    public static readonly CameraState Default = new(new Vector3(0f, 2f, -6f), Quaternion.Identity, 60f);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    /// <summary>A point ahead of the camera, for look-at style backends.</summary>
    public Vector3 Target => Position + Forward;

    public static CameraState Lerp(in CameraState a, in CameraState b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
        MathEx.LerpUnclamped(a.FieldOfView, b.FieldOfView, t),
        MathEx.LerpUnclamped(a.NearClip, b.NearClip, t),
        MathEx.LerpUnclamped(a.FarClip, b.FarClip, t));
}

public enum CameraEase
{
    /// <summary>No blend: the new camera shows at once.</summary>
    Cut,
    Linear,
    EaseIn,
    EaseOut,
    /// <summary>Slow start and end (the default).</summary>
    EaseInOut,
}

public static class CameraEasing
{
    /// <summary>Maps blend progress 0..1 to blend weight 0..1.</summary>
    public static float Apply(CameraEase ease, float t)
    {
        t = MathEx.Clamp01(t);
        return ease switch
        {
            CameraEase.Cut => 1f,
            CameraEase.Linear => t,
            CameraEase.EaseIn => t * t * t,
            CameraEase.EaseOut => 1f - (1f - t) * (1f - t) * (1f - t),
            _ => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f,
        };
    }
}
