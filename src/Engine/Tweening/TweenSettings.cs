using System.Numerics;

namespace EmberChase.Engine;

/// <summary>Fluent settings for any tween; each returns the tween itself with its own type.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before the first loop (only the first).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.ApplyDelay(seconds);
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times; -1 loops forever.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        tween.ApplyLoops(loops, type);
        return tween;
    }

    /// <summary>Links the tween to a scene object, component or transform: it stops quietly when
    /// that is destroyed, and <see cref="TweenSystem.Kill"/> finds it by that target.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Reads the duration given at creation as units per second.</summary>
    public static T SetSpeedBased<T>(this T tween, bool speedBased = true) where T : Tween
    {
        tween.ApplySpeedBased(speedBased);
        return tween;
    }

    public static T OnStart<T>(this T tween, Action? callback) where T : Tween
    {
        tween.SetOnStart(callback);
        return tween;
    }

    /// <summary>Runs after every step that moved the tween.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween
    {
        tween.SetOnUpdate(callback);
        return tween;
    }

    /// <summary>Runs after each finished loop.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.SetOnStepComplete(callback);
        return tween;
    }

    /// <summary>Runs once the tween reaches its end (not when it is killed in place).</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        tween.SetOnComplete(callback);
        return tween;
    }
}

/// <summary>Tween shortcuts for transforms. Each targets the transform, so it stops when the
/// transform's object is destroyed and <see cref="KillTweens"/> finds it.</summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 end, float duration) =>
        Of(t).To(() => t.Position, v => t.Position = v, end, duration).Bind(t);

    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Of(t).To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).Bind(t);

    public static Tweener<Vector3> TweenLocalScale(this Transform t, Vector3 end, float duration) =>
        Of(t).To(() => t.LocalScale, v => t.LocalScale = v, end, duration).Bind(t);

    public static Tweener<Vector3> TweenLocalScale(this Transform t, float end, float duration) =>
        t.TweenLocalScale(new Vector3(end), duration);

    public static Tweener<Quaternion> TweenLocalRotation(this Transform t, Quaternion end, float duration) =>
        Of(t).To(() => t.LocalRotation, q => t.LocalRotation = q, end, duration).Bind(t);

    /// <summary>Turns to the rotation of <paramref name="eulerDegrees"/> (pitch X, yaw Y, roll Z)
    /// along the shortest arc.</summary>
    public static Tweener<Quaternion> TweenLocalRotation(this Transform t, Vector3 eulerDegrees, float duration) =>
        t.TweenLocalRotation(MathEx.Euler(eulerDegrees), duration);

    public static Tweener<Quaternion> TweenRotation(this Transform t, Quaternion end, float duration) =>
        Of(t).To(() => t.Rotation, q => t.Rotation = q, end, duration).Bind(t);

    /// <summary>Moves the world position along straight segments through <paramref name="waypoints"/>.</summary>
    public static PathTween TweenPath(this Transform t, ReadOnlySpan<Vector3> waypoints, float duration) =>
        Of(t).Path(() => t.Position, v => t.Position = v, waypoints, duration).Bind(t);

    /// <summary>Shakes the world position; see <see cref="TweenSystem.Shake"/>.</summary>
    public static ShakeTween TweenShakePosition(this Transform t, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Of(t).Shake(() => t.Position, v => t.Position = v, duration, strength, vibrato, randomness, snapping, fadeOut)
            .Bind(t);

    /// <summary>Shakes the local position; see <see cref="TweenSystem.Shake"/>.</summary>
    public static ShakeTween TweenShakeLocalPosition(this Transform t, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool snapping = false, bool fadeOut = true) =>
        Of(t).Shake(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, snapping, fadeOut)
            .Bind(t);

    public static int KillTweens(this Transform t, bool complete = false) => Of(t).Kill(t, complete);

    private static TweenSystem Of(Transform t) => t.SceneObject.World.Tweens;

    // The transform's object stays bound even if the caller later sets another target.
    private static T Bind<T>(this T tween, Transform t) where T : Tween
    {
        tween.Target = t;
        tween.boundObject = t.SceneObject;
        return tween;
    }
}
