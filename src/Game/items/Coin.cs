using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// A coin the player collects by touching it; a running coin magnet pulls it in first. Sits one
/// level below its template root, which sits on a place of the item spawner.
/// </summary>
public sealed class Coin : Component, ITriggerListener
{
    private const float particleForwardOffset = 0.8f;
    private const float destroyDelay = 0.2f;

    public Template? coinParticleFX;
    public float _timeToScaleOnContact = 0.5f;
    public Ease _easeType = Ease.OutQuad;
    public float hitMagnetSpeed;
    public bool alreadyHitMagnet;
    public bool canTravelTowardsPlayer;
    public Transform? playerTransform;

    internal bool _collected;
    private PickupShrink _shrink;

    // A kept coin placed again starts untouched.
    protected override void OnReuse()
    {
        _collected = false;
        alreadyHitMagnet = false;
        canTravelTowardsPlayer = false;
        playerTransform = null;
        _shrink = default;
    }

    /// <summary>The template root that is moved and destroyed with the coin.</summary>
    private Transform Root => Transform.Parent ?? Transform;

    protected override void Update()
    {
        _shrink.Step(Transform, World.Time.Time, _timeToScaleOnContact, _easeType);
        if (!canTravelTowardsPlayer || playerTransform is null || playerTransform.IsDestroyed) return;
        Root.Position = MathEx.MoveTowards(Root.Position, playerTransform.Position, hitMagnetSpeed * World.Time.DeltaTime);
    }

    public void OnTriggerEnter(Collider other) => OnContact(other.SceneObject);

    public void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Another collider's object entered the coin's trigger.</summary>
    internal void OnContact(SceneObject other)
    {
        if (!alreadyHitMagnet && other.CompareTag(StringManager.magnetIdentifier))
        {
            Log.Info(other.Name);
            alreadyHitMagnet = true;
            canTravelTowardsPlayer = true;
            playerTransform = other.Transform.Parent;
        }
        if (other.CompareTag(StringManager.playerIdentifier))
        {
            if (_collected) return;
            if (coinParticleFX is not null)
            {
                var at = other.Transform.Position + other.Transform.Forward * particleForwardOffset;
                ItemsSpawner.Place(World, coinParticleFX, at, Quaternion.Identity);
            }
            CoinHit();
        }
    }

    private void CoinHit()
    {
        _collected = true;
        DisableCollider();
        ShrinkAway();
        HapticEvents.RaiseRunHaptic(CustomHapticType.OnCollectibleHit);
        AudioEvents.RaisePlaySFX(CustomAudioTypes.OnCollectibleHit1);
        CurrencyParameters.totalCoins = CurrencyParameters.totalCoins + 1;
        CurrencyParameters.coinsCollectedInCurrentLevel += 1;
        GameplayEvents.RaiseHitCoin();
        // The place goes back to the spawner once nothing else lies on it (coins come in pairs).
        if (Root.Parent is { } place && !OtherItemsRemainOn(place)) GameplayEvents.RaiseOnAnyItemPickup(place);
        World.Recycle(Root.SceneObject, destroyDelay);
    }

    private bool OtherItemsRemainOn(Transform place)
    {
        var root = Root;
        for (var i = 0; i < place.ChildCount; i++)
        {
            var item = place.GetChild(i);
            if (item == root || item.IsDestroyed) continue;
            var coin = item.SceneObject.GetComponentInChildren<Coin>(includeInactive: true);
            if (coin is null || !coin._collected) return true;
        }
        return false;
    }

    private void DisableCollider()
    {
        if (GetComponent<Collider>() is { } trigger) trigger.Enabled = false;
    }

    private void ShrinkAway() => _shrink.Begin(Transform, World.Time.Time);
}
