using EmberChase.Engine;

namespace EmberChase.Game;

public enum PlayerType
{
    Player = 0,
    AI = 1,
}

/// <summary>
/// The tag state of one entity (the player or a bot) and the hand-over of the tag: an untagged
/// entity that stays in contact with others for <see cref="_timeTillTag"/> seconds becomes tagged,
/// and once the tagger's hit lands it turns to lava, gives feedback and is stunned. A tag is never
/// undone within a level.
/// </summary>
public class TagBehaviour : Component, ITriggerListener
{
    private const float stunTime = 2.0f;
    private const float taggedLavaValue = 0.1f;

    public MeshRenderer? _playerRenderer;
    public MaterialPropertyBlock propertyBlock = new();
    public float _lavaParamValue = 0.1f;
    public float _lavaParamTime = 0.7f;
    public ParticleEmitter? tagParticle;
    public ParticleEmitter?[] flamethrowers = [];
    public PlayerType _playerType = PlayerType.Player;
    public Animator? _EntityAnimator;
    public string _playerName = "";
    private bool _isTagged;
    public bool isAlreadyAssignedAsTarget;
    public int _playerTags;
    public AIController? aIController;
    public bool levelComplete;
    public float _timeTillTag = 0.5f;
    internal float _currentTime;
    internal bool _startTimer;
    internal readonly List<TagBehaviour> _hitTriggerTagBehaviours = new();
    internal TagBehaviour? _tagger;
    public Proximity? proximitySensor;

    private Action<float>? _setLavaParam;
    private static readonly Func<float> LavaTweenStart = () => 1.0f;

    /// <summary>
    /// Setting true on the player raises <see cref="PlayerEvents.PlayerGotTagged"/> every time,
    /// before the value is stored, so its listeners still read the old state.
    /// </summary>
    public bool IsTagged
    {
        get => _isTagged;
        set
        {
            if (value && CompareTag(StringManager.playerIdentifier)) PlayerEvents.RaisePlayerGotTagged();
            _isTagged = value;
        }
    }

    protected override void Awake()
    {
        // One block per entity over the shared material: no material copy per character.
        _playerRenderer?.GetPropertyBlock(propertyBlock);
        aIController = GetComponentInParent<AIController>();
        _EntityAnimator = GetComponentInParent<Animator>();
        _setLavaParam = SetLavaParam;
        if (CompareTag(StringManager.playerIdentifier))
        {
            _playerType = PlayerType.Player;
            _isTagged = false;
        }
        else if (CompareTag(StringManager.AIIdentifier))
        {
            _playerType = PlayerType.AI;
        }
        else
        {
            Log.Error("Object hasn't been tagged with the right identifier (Player/AI)");
        }
    }

    protected override void Start() => _currentTime = _timeTillTag;

    protected override void OnEnable() => GameEvents.LevelFinished += BehaviourOnLevelFinished;

    protected override void OnDisable() => GameEvents.LevelFinished -= BehaviourOnLevelFinished;

    private void BehaviourOnLevelFinished() => levelComplete = true;

    protected override void Update() => CheckForSomeoneTagging();

    public void OnTriggerEnter(Collider other) => OnContactBegin(other.SceneObject.GetComponent<TagBehaviour>());

    // Wider than the enter look-up, and through inactive objects, so a leaving entity is always found.
    public void OnTriggerExit(Collider other) => OnContactEnd(other.SceneObject.GetComponentInChildren<TagBehaviour>(includeInactive: true));

    /// <summary>
    /// Another entity's trigger reached this one; <paramref name="other"/> is the tag component on
    /// the other collider's own object, or null when it has none.
    /// </summary>
    public void OnContactBegin(TagBehaviour? other)
    {
        if (IsTagged) return;
        if (other is null) return;
        // A second contact keeps the running countdown.
        _startTimer = true;
        _hitTriggerTagBehaviours.Add(other);
    }

    /// <summary>
    /// A contact ended; <paramref name="other"/> is the tag component on the other collider's
    /// object or below it, or null when there is none.
    /// </summary>
    public void OnContactEnd(TagBehaviour? other)
    {
        if (IsTagged) return;
        if (other is null) return;
        _hitTriggerTagBehaviours.Remove(other);
        if (_hitTriggerTagBehaviours.Count == 0)
        {
            _startTimer = false;
            _currentTime = _timeTillTag;
        }
    }

    private void CheckForSomeoneTagging()
    {
        if (IsTagged || !_startTimer) return;
        _currentTime -= World.Time.DeltaTime;
        if (_currentTime <= 0f) GetTagged();
    }

    private void GetTagged()
    {
        // Once the level is over the countdown stays expired and tags nobody.
        if (levelComplete) return;
        _startTimer = false;
        IsTagged = true;
        MarkAsTaggedLayer();
        GetTaggerInfo();
        if (_tagger is null) return;
        var taggerBehaviour = _tagger.GetComponentInParent<TaggerBehaviour>();
        if (taggerBehaviour is null)
        {
            // Without the tagger's hit animation nothing would ever land the hit.
            Log.Warning(_tagger.Name + " has no TaggerBehaviour; the hit lands at once");
            OnHitByTagger();
            return;
        }
        taggerBehaviour.TagPlayerAnimation(this);
    }

    private void GetTaggerInfo()
    {
        _tagger = _hitTriggerTagBehaviours.Count > 0 ? _hitTriggerTagBehaviours[0] : null;
        if (_tagger is not null) _tagger._playerTags += 1;
        _hitTriggerTagBehaviours.Clear();
    }

    /// <summary>Moves the entity to its tagged layer and its sensor to "Sensor".</summary>
    public void MarkAsTaggedLayer()
    {
        SetLayer(SceneObject, _playerType == PlayerType.AI ? StringManager.taggedObjectIdentifier : StringManager.playerTaggedObjectIdentifier);
        if (proximitySensor is not null) SetLayer(proximitySensor.SceneObject, StringManager.proximitySensorLayerIdentifier);
    }

    private void SetLayer(SceneObject target, string layerName)
    {
        var layer = World.Layers.NameToLayer(layerName);
        if (layer < 0)
        {
            Log.Warning("No physics layer named \"" + layerName + "\"; " + target.Name + " keeps its layer");
            return;
        }
        target.Layer = layer;
    }

    /// <summary>The lava look at once, for bots that start the level tagged.</summary>
    public void AssignLavaColorIfTagged()
    {
        SetLavaParam(taggedLavaValue);
        StartFlamethrowers();
    }

    /// <summary>Makes the player the tagger before the round: tagged, on its layer, fading into lava.</summary>
    public void TagPlayerAtStart()
    {
        IsTagged = true;
        MarkAsTaggedLayer();
        AssignColorBasedOnTagBehaviour();
    }

    /// <summary>The tagger's hit frame: lava, feedback, the tally event and the stun.</summary>
    public void OnHitByTagger()
    {
        AssignColorBasedOnTagBehaviour();
        PlayTagParticle();
        if (_playerType == PlayerType.Player)
        {
            HapticEvents.RaiseRunHaptic(CustomHapticType.OnNegativeInteraction);
            AudioEvents.RaisePlaySFX(CustomAudioTypes.OnNegativeInteraction);
        }
        if (_tagger is not null)
        {
            if (_tagger._playerType == PlayerType.AI)
            {
                _tagger.TakeNewTarget();
            }
            else
            {
                HapticEvents.RaiseRunHaptic(CustomHapticType.OnPositiveInteraction);
                AudioEvents.RaisePlaySFX(CustomAudioTypes.OnPositiveInteraction);
            }
            TagEvents.RaiseOnEntityTagged(_tagger, this);
        }
        if (_playerType == PlayerType.AI) aIController?.StopAIMovement();
        else PlayerEvents.RaisePlayerCanMove(false);
        SetAnimatorBool(AnimatorConstants.GetTaggedHash, true);
        Invoke(nameof(EntityStunned), stunTime);
    }

    private void EntityStunned()
    {
        SetAnimatorBool(AnimatorConstants.GetTaggedHash, false);
        if (_playerType == PlayerType.AI)
        {
            // Bots stay put once the level is over, like the player.
            if (!levelComplete) aIController?.StartAIMovement();
            TakeNewTarget();
        }
        else
        {
            PlayerEvents.RaisePlayerCanMove(!levelComplete);
        }
    }

    private void TakeNewTarget()
    {
        if (aIController is null || LevelController.instance is not { } level) return;
        var target = level.AssignRandomTarget();
        if (target is not null) aIController.currentTarget = target;
    }

    public void PlayWinAnimation() => SetAnimatorTrigger(AnimatorConstants.WinHash);

    public void PlayLooseAnimation() => SetAnimatorTrigger(AnimatorConstants.LooseHash);

    private void AssignColorBasedOnTagBehaviour()
    {
        World.Tweens.To(LavaTweenStart, _setLavaParam ??= SetLavaParam, _lavaParamValue, _lavaParamTime).From(1.0f).SetTarget(this);
        StartFlamethrowers();
    }

    private void SetLavaParam(float value)
    {
        propertyBlock.SetFloat(StringManager.lavaGorillaColorIdentifier, value);
        _playerRenderer?.SetPropertyBlock(propertyBlock);
    }

    private void StartFlamethrowers()
    {
        foreach (var flamethrower in flamethrowers) flamethrower?.Play();
    }

    private void PlayTagParticle() => tagParticle?.Play();

    private void SetAnimatorTrigger(int id) => _EntityAnimator?.SetTrigger(id);

    private void SetAnimatorBool(int id, bool value) => _EntityAnimator?.SetBool(id, value);
}
