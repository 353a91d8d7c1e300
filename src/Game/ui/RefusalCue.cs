using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// What a purchase refused for want of coins looks like, on every screen that sells for coins:
/// a red "NOT ENOUGH COINS" note pops up with a wobble and fades, and the screen's coin counter,
/// if it shows one, shakes and flashes red. It sits on the note, which is inactive between cues,
/// so it costs nothing then; one clock drives it and nothing is allocated while it plays.
/// </summary>
public sealed class RefusalCue : Component
{
    public const string notEnoughCoinsText = "NOT ENOUGH COINS";
    public const float duration = 1.7f;
    public const float popTime = 0.15f, shakeTime = 0.5f, flashTime = 0.6f, fadeTime = 0.35f;

    public RectTransform? note;
    public CanvasGroup? noteGroup;
    /// <summary>Optional: shaken.</summary>
    public RectTransform? counter;
    /// <summary>Optional: flashed red.</summary>
    public Text? counterText;
    public Color flashColor = Color.FromHex("#F0443A");
    public float noteWobble = 12f, counterShake = 14f;

    private float _time = -1f;
    private Vector2 _noteRest, _counterRest;
    private Color _counterColor;

    public bool isPlaying => _time >= 0f;

    /// <summary>Starts the cue again from the top; a cue already running keeps its resting places.</summary>
    public void Play()
    {
        note ??= GetComponent<RectTransform>();
        noteGroup ??= GetComponent<CanvasGroup>();
        if (!isPlaying)
        {
            if (note is not null) _noteRest = note.AnchoredPosition;
            if (counter is not null) _counterRest = counter.AnchoredPosition;
            if (counterText is not null) _counterColor = counterText.Color;
        }
        _time = 0f;
        Apply(0f);
        SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        if (!isPlaying)
        {
            SceneObject.SetActive(false);
            return;
        }
        _time += World.Time.UnscaledDeltaTime;
        if (_time < duration)
        {
            Apply(_time);
            return;
        }
        Settle();
        SceneObject.SetActive(false);
    }

    // A screen that closes mid-cue opens again with everything in its place.
    protected override void OnDisable() => Settle();

    private void Settle()
    {
        if (!isPlaying) return;
        _time = -1f;
        if (note is not null)
        {
            note.AnchoredPosition = _noteRest;
            note.Scale = 1f;
        }
        if (noteGroup is not null) noteGroup.Alpha = 0f;
        if (counter is not null) counter.AnchoredPosition = _counterRest;
        if (counterText is not null) counterText.Color = _counterColor;
    }

    private void Apply(float t)
    {
        // Both swing fast and die away; the note pops a little past full size first.
        var swing = t < shakeTime ? MathF.Sin(t * 55f) * (1f - t / shakeTime) : 0f;
        if (note is not null)
        {
            note.AnchoredPosition = _noteRest + new Vector2(swing * noteWobble, 0f);
            var pop = MathF.Min(1f, t / popTime);
            note.Scale = 0.7f + 0.3f * pop + 0.12f * MathF.Sin(pop * MathF.PI);
        }
        if (noteGroup is not null)
            noteGroup.Alpha = MathF.Min(MathF.Min(1f, t / popTime), Math.Clamp((duration - t) / fadeTime, 0f, 1f));
        if (counter is not null) counter.AnchoredPosition = _counterRest + new Vector2(swing * counterShake, 0f);
        if (counterText is not null)
            counterText.Color = Color.Lerp(_counterColor, flashColor, t < flashTime ? 1f - t / flashTime : 0f);
    }
}
