using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// A power-up on the level. The player's touch gives feedback, shrinks it away and switches its
/// effect on; the object then stays, invisible, as the timer of that effect, switches it off when
/// the time is up and destroys itself. Sits one level below its template root, on a spawner place.
/// </summary>
public abstract class PowerUps : Component, ITriggerListener
{
    public const string missingManagerError =
        "NULL REFERENCE EXCEPTION\nCan't activate power up because Player doesn't have a reference to the PlayerPowerUpManager";

    private const float vfxForwardOffset = 2.0f;
    private const float destroyDelay = 0.2f;

    public float _timeToLast;
    public Template? powerUpPickVFX;
    public float _timeToScaleOnContact = 0.5f;
    public Ease _easeType = Ease.OutQuad;
    internal PlayerPowerUpManager? _playerPowerUpManager;
    internal float _currentTime;
    internal bool _isActivated;
    private PickupShrink _shrink;

    // A kept power-up placed again starts untouched; Start sets its time again.
    protected override void OnReuse()
    {
        _isActivated = false;
        _playerPowerUpManager = null;
        _shrink = default;
    }

    public abstract PowerUpKind kind { get; }

    protected override void Start() => _currentTime = _timeToLast;

    protected override void Update()
    {
        _shrink.Step(Transform, World.Time.Time, _timeToScaleOnContact, _easeType);
        if (!_isActivated) return;
        _currentTime -= World.Time.DeltaTime;
        if (_currentTime <= 0f) DeactivatePowerUp();
    }

    public void OnTriggerEnter(Collider other) => OnContact(other.SceneObject);

    public void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Another collider's object entered the power-up's trigger.</summary>
    internal void OnContact(SceneObject other)
    {
        if (!other.CompareTag(StringManager.playerIdentifier)) return;
        // Picked once: the collider is off from the first pickup, but contacts of one step may queue.
        if (_isActivated) return;
        _playerPowerUpManager = other.GetComponentInParent<PlayerPowerUpManager>();
        if (_playerPowerUpManager is null)
        {
            Log.Error(missingManagerError);
            return;
        }
        if (powerUpPickVFX is not null)
        {
            var at = other.Transform.Position + other.Transform.Forward * vfxForwardOffset;
            ItemsSpawner.Place(World, powerUpPickVFX, at, Quaternion.Identity);
        }
        ActivatePowerUp();
    }

    public virtual void ActivatePowerUp()
    {
        _isActivated = true;
        if (GetComponent<BoxCollider>() is { } box) box.Enabled = false;
        _shrink.Begin(Transform, World.Time.Time);
        // The place goes back to the spawner; the power-up itself stays as its effect's timer.
        if (Transform.Parent?.Parent is { } place) GameplayEvents.RaiseOnAnyItemPickup(place);
        HapticEvents.RaiseRunHaptic(CustomHapticType.OnCollectibleHit);
        AudioEvents.RaisePlaySFX(CustomAudioTypes.OnCollectibleHit2);
    }

    public virtual void DeactivatePowerUp()
    {
        _isActivated = false;
        World.Recycle((Transform.Parent ?? Transform).SceneObject, destroyDelay);
    }
}

public sealed class SpeedBoost : PowerUps
{
    public override PowerUpKind kind => PowerUpKind.SpeedBoost;

    public override void ActivatePowerUp()
    {
        base.ActivatePowerUp();
        _playerPowerUpManager?.ActivateSpeedBoost();
    }

    public override void DeactivatePowerUp()
    {
        base.DeactivatePowerUp();
        _playerPowerUpManager?.DeactivateSpeedBoost();
    }
}

public sealed class JumpBoost : PowerUps
{
    public override PowerUpKind kind => PowerUpKind.JumpBoost;

    public override void ActivatePowerUp()
    {
        base.ActivatePowerUp();
        _playerPowerUpManager?.ActivateJumpBoost();
    }

    public override void DeactivatePowerUp()
    {
        base.DeactivatePowerUp();
        _playerPowerUpManager?.DeactivateJumpBoost();
    }
}

public sealed class HigherJumpBoost : PowerUps
{
    public override PowerUpKind kind => PowerUpKind.HigherJumpBoost;

    public override void ActivatePowerUp()
    {
        base.ActivatePowerUp();
        _playerPowerUpManager?.ActivateHigherJumpBoost();
    }

    public override void DeactivatePowerUp()
    {
        base.DeactivatePowerUp();
        _playerPowerUpManager?.DeactivateHigherJumpBoost();
    }
}

public sealed class Invisibility : PowerUps
{
    public override PowerUpKind kind => PowerUpKind.Invisibility;

    public override void ActivatePowerUp()
    {
        base.ActivatePowerUp();
        _playerPowerUpManager?.ActivateInvisibility();
    }

    public override void DeactivatePowerUp()
    {
        base.DeactivatePowerUp();
        _playerPowerUpManager?.DeactivateInvisibility();
    }
}

public sealed class CoinMagnet : PowerUps
{
    public override PowerUpKind kind => PowerUpKind.CoinMagnet;

    public override void ActivatePowerUp()
    {
        base.ActivatePowerUp();
        _playerPowerUpManager?.ActivateCoinMagnet();
    }

    public override void DeactivatePowerUp()
    {
        base.DeactivatePowerUp();
        _playerPowerUpManager?.DeactivateCoinMagnet();
    }
}

/// <summary>
/// The shrink of a taken pickup to nothing, stepped by the pickup's own update from the time it
/// was taken (a tween per pickup was an object per pickup).
/// </summary>
internal struct PickupShrink
{
    private Vector3 _from;
    private float _startTime;
    private bool _running;

    public void Begin(Transform transform, float now)
    {
        _from = transform.LocalScale;
        _startTime = now;
        _running = true;
    }

    public void Step(Transform transform, float now, float seconds, Ease ease)
    {
        if (!_running) return;
        var t = seconds > 0f ? Math.Clamp((now - _startTime) / seconds, 0f, 1f) : 1f;
        transform.LocalScale = _from * (1f - Easing.Evaluate(ease, t));
        if (t >= 1f) _running = false;
    }
}
