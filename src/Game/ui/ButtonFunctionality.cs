using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>Click sound and vibration for any button, and an optional idle animation that draws the eye.</summary>
public sealed class ButtonFunctionality : Component
{
    public enum AnimationType { Scaling = 0, Bounce = 1 }

    public bool isDynamic;
    public AnimationType animationType = AnimationType.Scaling;
    public float scaleFactor = 1.5f;
    public float scaleTime = 1.5f;
    /// <summary>Null leaves the tween library's default ease.</summary>
    public Ease? easeType;

    private Button? thisButton;

    protected override void Start()
    {
        if (isDynamic) RunAnimation();
        thisButton = GetComponent<Button>();
        thisButton?.OnClick.AddListener(OnClickCustomFunctionality);
    }

    protected override void OnDestroy() => thisButton?.OnClick.RemoveListener(OnClickCustomFunctionality);

    public void RunAnimation()
    {
        // Both animations only move or scale the whole button.
        if (GetComponent<RectTransform>() is { } moving) moving.MovesAsOne = true;
        switch (animationType)
        {
            case AnimationType.Scaling:
                var tween = Transform.TweenLocalScale(Transform.LocalScale * scaleFactor, scaleTime).SetLoops(-1, LoopType.Yoyo);
                if (easeType is { } ease) tween.SetEase(ease);
                break;
            case AnimationType.Bounce:
                var strength = new Vector3(0f, scaleFactor, 0f);
                // A UI button is placed by its anchored position, not by its transform's.
                var shake = GetComponent<RectTransform>() is { } rect
                    ? World.Tweens.Shake(() => new Vector3(rect.AnchoredPosition, 0f), v => rect.AnchoredPosition = new Vector2(v.X, v.Y),
                        scaleTime, strength, vibrato: 3, randomness: 1f, snapping: false, fadeOut: true).SetTarget(rect)
                    : Transform.TweenShakeLocalPosition(scaleTime, strength, vibrato: 3, randomness: 1f, snapping: false, fadeOut: true);
                shake.SetLoops(-1, LoopType.Restart).SetDelay(1.0f);
                break;
        }
    }

    public void OnClickCustomFunctionality()
    {
        AudioEvents.RaisePlaySFX(CustomAudioTypes.OnButtonHit);
        HapticEvents.RaiseRunHaptic(CustomHapticType.OnButtonClick);
    }
}
