/*
 * Applies timed power-ups by changing values that ThirdPersonController reads and by toggling the
 * magnet objects and particles. Start stores the controller's unboosted sprint speed and jump
 * height; the boosts multiply those stored values and expiry writes them back. Each counted effect
 * switches on when its count leaves 0 and off when the count falls from 1. Callers own the timing
 * and must pair every Deactivate call with an earlier Activate of the same kind.
 */
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Switches the power-up effects on the player. Overlapping pickups of one kind are counted, so
/// an effect ends only when the last of them expires and its strength never adds up. Invisibility
/// is not counted: each pickup and each expiry is announced.
/// </summary>
public sealed class PlayerPowerUpManager : Component
{
    public static PlayerPowerUpManager? _instance;

    public float _speedBoostValueMultiplier = 1.5f;
    public ParticleEmitter? speedBoostParticles;
    public float _jumpBoostMultiplier = 1.6f;
    public float _higherJumpBoostMultiplier = 2.4f;
    public ParticleEmitter? jumpBoostParticles;
    public SceneObject? magnet;
    public SceneObject? magnetModel;
    public ParticleEmitter? magnetVFX;
    internal float _playerSpeed;
    internal float _playerJumpHeight;
    internal ThirdPersonController? _thirdPersonController;
    public int speedBoostQueueCount;
    public int jumpBoostQueueCount;
    public int higherJumpBoostQueueCount;
    public int coinMagnetQueueCount;

    /// <summary>
    /// Set when another instance already holds the singleton, so that destroying this one leaves
    /// that claim alone.
    /// </summary>
    private bool _isDuplicate;

    protected override void Awake()
    {
        if (!Singleton.Claim(ref _instance, this)) _isDuplicate = true;
    }

    protected override void OnDestroy()
    {
        if (!_isDuplicate) Singleton.Release(ref _instance, this);
    }

    protected override void Start()
    {
        _thirdPersonController = GetComponent<ThirdPersonController>();
        if (_thirdPersonController is null)
        {
            Log.Warning("PlayerPowerUpManager on " + Name + " has no ThirdPersonController; boosts change nothing");
            return;
        }
        // Read once, before any boost can reach the controller: until this method has set the
        // reference, the Activate methods only count and play particles.
        _playerSpeed = _thirdPersonController.SprintSpeed;
        _playerJumpHeight = _thirdPersonController.JumpHeight;
    }

    public void ActivateSpeedBoost()
    {
        // The test sees the count before the increment: a first pickup reads 0 and goes on, a
        // second reads 1 and only raises the count to 2.
        if (speedBoostQueueCount++ > 0) return;
        // With the default values, 5.335 * 1.5 gives about 8.0; walking keeps MoveSpeed.
        if (_thirdPersonController is { } c) c.SprintSpeed = _playerSpeed * _speedBoostValueMultiplier;
        speedBoostParticles?.Play();
    }

    public void DeactivateSpeedBoost()
    {
        // Tested before the decrement, so 1 means the last running boost is ending.
        if (speedBoostQueueCount == 1)
        {
            if (_thirdPersonController is { } c) c.SprintSpeed = _playerSpeed;
            speedBoostParticles?.Stop();
        }
        speedBoostQueueCount--;
    }

    public void ActivateJumpBoost()
    {
        if (jumpBoostQueueCount++ > 0) return;
        // The controller reads JumpHeight only at take-off, so a jump already under way keeps its
        // arc.
        if (_thirdPersonController is { } c) c.JumpHeight = _jumpBoostMultiplier * _playerJumpHeight;
        jumpBoostParticles?.Play();
    }

    public void DeactivateJumpBoost()
    {
        if (jumpBoostQueueCount == 1)
        {
            if (_thirdPersonController is { } c) c.JumpHeight = _playerJumpHeight;
            // Both jump boosts share this emitter, so it keeps playing while the higher one still
            // runs.
            if (higherJumpBoostQueueCount == 0) jumpBoostParticles?.Stop();
        }
        jumpBoostQueueCount--;
    }

    public void ActivateHigherJumpBoost()
    {
        if (higherJumpBoostQueueCount++ > 0) return;
        if (_thirdPersonController is { } c) c.JumpHeight = _higherJumpBoostMultiplier * _playerJumpHeight;
        jumpBoostParticles?.Play();
    }

    public void DeactivateHigherJumpBoost()
    {
        if (higherJumpBoostQueueCount == 1)
        {
            if (_thirdPersonController is { } c) c.JumpHeight = _playerJumpHeight;
            if (jumpBoostQueueCount == 0) jumpBoostParticles?.Stop();
        }
        higherJumpBoostQueueCount--;
    }

    public void ActivateInvisibility() => PlayerEvents.RaisePlayerInvisible();

    public void DeactivateInvisibility() => PlayerEvents.RaisePlayerNormal();

    public void ActivateCoinMagnet()
    {
        if (coinMagnetQueueCount++ > 0) return;
        // A missing magnet is only logged; the count, model and effect carry on.
        if (magnet is null) Log.Error("No Magnet Trigger Available");
        else magnet.SetActive(true);
        magnetModel?.SetActive(true);
        magnetVFX?.Play();
    }

    public void DeactivateCoinMagnet()
    {
        if (coinMagnetQueueCount == 1)
        {
            // Coins already caught keep flying, because Coin resets its travel flag only on reuse.
            magnet?.SetActive(false);
            magnetModel?.SetActive(false);
            magnetVFX?.Stop();
        }
        coinMagnetQueueCount--;
    }
}
