/*
 * Shop, level and settings events, together with the view-switch press, drive what the player
 * looks like and which camera shows it. Cameras are chosen only by priority numbers: the two views
 * swap between them, the start of a level lowers the show camera and the end of one raises its
 * own. Awake must run before any name fade, since it builds the delegates the tween uses, and
 * Start then loads the stored item and name. Every LateUpdate turns the name tag to the view and
 * decides from the live camera whether the body and the tag are drawn.
 */
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// What makes the player's entity the player's: first- or third-person view and the label of the
/// button that switches it, the cameras of the menu, the round and the level's end, the name tag,
/// the shop character worn, and the confetti of a won level.
/// </summary>
public sealed class PlayerController : Component
{
    public const string firstPersonLabel = "FPP";
    public const string thirdPersonLabel = "TPP";
    public const int activeViewPriority = -2;
    public const int inactiveViewPriority = -3;
    /// <summary>
    /// Subtracted from the show camera's own priority: one that starts at 0 lands on -3, below the
    /// active view's -2.
    /// </summary>
    public const int showPlayerPriorityDrop = 3;
    public const int levelEndPriority = 1;

    public bool isFirstPersonCamera;
    public Text? swapText;
    public SceneObject?[] accesories = [];
    public WorldText? playerNameText;
    public Transform? playerNameLookAtTarget;
    public VirtualCamera? _showPlayerCamera;
    public VirtualCamera? _firstPersonCamera;
    public VirtualCamera? _thirdPersonCamera;
    public VirtualCamera? _levelEndCamera;
    public ParticleEmitter?[] confettis = [];
    public ThirdPersonController? thirdPersonController;
    /// <summary>
    /// Index into accesories of the item shown; a negative value means none.
    /// </summary>
    internal int _currentItemIndex = -1;
    internal TagBehaviour? _playerBehvaiour;

    /// <summary>Renderers hidden while the camera is inside or right at the gorilla.</summary>
    public MeshRenderer?[] bodyRenderers = [];
    /// <summary>Closer than this to the camera target, the third-person camera hides the gorilla.</summary>
    public float hideBodyDistance = 0.9f;
    /// <summary>Closer than this, the own name tag would fill the view and is hidden.</summary>
    public float hideNameDistance = 2.4f;

    private MobileInput? _mobileInput;
    private Action<float>? _setNameAlpha;
    private Func<float>? _getNameAlpha;
    private Action<int>? _updateItem;
    private bool _bodyHidden;
    private bool _nameHidden;

    /// <summary>The gorilla is hidden from the camera this frame.</summary>
    public bool bodyHidden => _bodyHidden;

    /// <summary>
    /// The view is applied here too, so priorities and label match isFirstPersonCamera before the
    /// first switch.
    /// </summary>
    protected override void Awake()
    {
        thirdPersonController = GetComponent<ThirdPersonController>();
        _mobileInput = GetComponent<MobileInput>();
        _setNameAlpha = SetNameAlpha;
        _getNameAlpha = GetNameAlpha;
        _updateItem = UpdateItemOnPlayer;
        PlayerViewUpdation();
    }

    protected override void OnEnable()
    {
        GameEvents.LevelStarted += ChangeToPlayCamera;
        GameEvents.LevelResult += PlayConfetti;
        GameEvents.LevelFinished += ChangeToLevelEndCamera;
        // The delegate is kept in a field, filled here if still empty, and OnDisable unsubscribes
        // through that same field.
        UINotificationFrom.OnSelectItemFromShop += _updateItem ??= UpdateItemOnPlayer;
        UINotificationFrom.ChangePlayerName += UpdatePlayerName;
    }

    protected override void OnDisable()
    {
        GameEvents.LevelStarted -= ChangeToPlayCamera;
        GameEvents.LevelResult -= PlayConfetti;
        GameEvents.LevelFinished -= ChangeToLevelEndCamera;
        UINotificationFrom.OnSelectItemFromShop -= _updateItem;
        UINotificationFrom.ChangePlayerName -= UpdatePlayerName;
    }

    protected override void Start()
    {
        _playerBehvaiour = GetComponentInChildren<TagBehaviour>();
        // The name tags face the real view when there is a main camera.
        if (World.Cameras.OutputTransform is { IsDestroyed: false } mainCamera) playerNameLookAtTarget = mainCamera;
        // Shared through a static, so it must follow the line that may replace the target with the
        // output camera.
        Helper.cameraToLookAt = playerNameLookAtTarget;
        // Everything is hidden first; the stored item then appears only if UpdateItemOnPlayer
        // accepts it as in range and bought.
        foreach (var item in accesories) item?.SetActive(false);
        _currentItemIndex = PlayerParameters.currentSelectedItem;
        // The tag fades out here and comes back when ChangeToPlayCamera runs at the level's start.
        FadeName(0f, 0.5f, Easing.Default);
        UpdatePlayerName();
        UpdateItemOnPlayer(_currentItemIndex);
    }

    protected override void Update()
    {
        // The press counts only while the player may use input, so the view can't be switched by
        // key or pad during a stun.
        if (_mobileInput is { canUseInput: true, devices.viewSwitchPressed: true }) PlayerViewButtonClicked();
    }

    protected override void LateUpdate()
    {
        TurnNameTag();
        UpdateBodyVisibility();
    }

    public void PlayerViewButtonClicked()
    {
        isFirstPersonCamera = !isFirstPersonCamera;
        PlayerViewUpdation();
    }

    private void PlayerViewUpdation()
    {
        if (thirdPersonController is not null) thirdPersonController.FirstPersonController = isFirstPersonCamera;
        var (active, inactive) = isFirstPersonCamera ? (_firstPersonCamera, _thirdPersonCamera) : (_thirdPersonCamera, _firstPersonCamera);
        if (swapText is not null) swapText.Content = isFirstPersonCamera ? firstPersonLabel : thirdPersonLabel;
        if (active is not null) active.Priority = activeViewPriority;
        if (inactive is not null) inactive.Priority = inactiveViewPriority;
    }

    /// <summary>
    /// A negative index takes the item off. An index out of range or not bought leaves the shown
    /// item as it is.
    /// </summary>
    public void UpdateItemOnPlayer(int newItemIndex)
    {
        if (newItemIndex < 0)
        {
            if (_currentItemIndex >= 0)
            {
                SetItemShown(_currentItemIndex, false);
                _currentItemIndex = newItemIndex;
            }
            return;
        }
        if (newItemIndex >= PlayerParameters.totalItems || newItemIndex >= accesories.Length)
        {
            Log.Warning("No character item " + newItemIndex + " on the player; the shown item stays");
            return;
        }
        if (PlayerParameters.GetItemBought(newItemIndex) == 0) return;
        // Hiding comes before showing, so choosing the item already worn ends with it shown, not
        // hidden.
        if (_currentItemIndex >= 0) SetItemShown(_currentItemIndex, false);
        SetItemShown(newItemIndex, true);
        _currentItemIndex = newItemIndex;
    }

    private void SetItemShown(int index, bool shown)
    {
        // The unsigned cast covers both bounds in one test: -1 becomes 4294967295 and fails it.
        if ((uint)index < (uint)accesories.Length) accesories[index]?.SetActive(shown);
    }

    /// <summary>
    /// The tag component is found only in Start, which therefore calls this after looking it up.
    /// </summary>
    public void UpdatePlayerName()
    {
        var name = PlayerParameters.playerName;
        if (_playerBehvaiour is not null) _playerBehvaiour._playerName = name;
        if (playerNameText is { IsDestroyed: false } text) text.Text = name;
    }

    public void ChangeToPlayCamera()
    {
        if (_showPlayerCamera is not null) _showPlayerCamera.Priority -= showPlayerPriorityDrop;
        FadeName(1f, 1.0f, Ease.InQuad);
    }

    public void ChangeToLevelEndCamera()
    {
        if (_levelEndCamera is not null) _levelEndCamera.Priority = levelEndPriority;
    }

    public void PlayConfetti(LevelResult levelResult)
    {
        if (levelResult == LevelResult.LEVEL_FAILED) return;
        foreach (var confetti in confettis) confetti?.Play();
    }

    private void FadeName(float alpha, float duration, Ease ease)
    {
        if (playerNameText is not { IsDestroyed: false }) return;
        // Stops a fade still running, so that two tweens don't write the alpha at once. It finds
        // the fade through the target set on the next line.
        World.Tweens.Kill(this);
        World.Tweens.To(_getNameAlpha!, _setNameAlpha!, alpha, duration).SetEase(ease).SetTarget(this);
    }

    private float GetNameAlpha() => playerNameText is { IsDestroyed: false } t ? t.Alpha : 0f;

    // The tag's first child (its accent bar) fades with it.
    private void SetNameAlpha(float alpha)
    {
        if (playerNameText is not { IsDestroyed: false } text) return;
        text.Alpha = alpha;
        if (text.Transform.ChildCount > 0 && text.Transform.GetChild(0).SceneObject.GetComponent<WorldText>() is { } sprite) sprite.Alpha = alpha;
    }

    private void TurnNameTag()
    {
        if (playerNameText is not { IsDestroyed: false } text) return;
        if (playerNameLookAtTarget is not { IsDestroyed: false } view) return;
        // Turns the parent when there is one, so whatever else hangs under it turns along with the
        // text.
        var holder = text.Transform.Parent ?? text.Transform;
        holder.LookAt(view);
        // This last assignment decides the result: the tag takes the view's own direction and
        // stays parallel to the screen, even when it is off to one side.
        holder.Rotation = MathEx.LookRotation(view.Forward);
    }

    // The camera is at the head in first person, and a wall may push the follow camera into the
    // gorilla: either way the body is hidden rather than seen from inside.
    private void UpdateBodyVisibility()
    {
        // Both stay false without a live camera or output, and for cameras other than the two
        // views, so the menu and level-end cameras show the body again.
        var hide = false;
        var hideName = false;
        var rig = World.Cameras;
        var live = rig.LiveCamera;
        if (live is not null && rig.HasOutput)
        {
            // While blending into first person, the body stays until the halfway point: drawn at
            // progress 0.4, hidden at 0.6.
            if (ReferenceEquals(live, _firstPersonCamera)) hide = hideName = !rig.IsBlending || rig.BlendProgress > 0.5f;
            else if (ReferenceEquals(live, _thirdPersonCamera) && _thirdPersonCamera.Target is { IsDestroyed: false } target)
            {
                // Measured from the blended output to the camera's target, not to the player's
                // origin. With the default limits, a distance of 1.5 hides the name (under 2.4)
                // but keeps the body (over 0.9).
                var distance = System.Numerics.Vector3.Distance(rig.Output.Position, target.Position);
                hide = distance < hideBodyDistance;
                hideName = distance < hideNameDistance;
            }
        }
        // Handled before the body's early return, because the name can change state while the body
        // does not. Switching the object off leaves its alpha to the fades.
        if (hideName != _nameHidden)
        {
            _nameHidden = hideName;
            if (playerNameText is { IsDestroyed: false } text) text.SceneObject.SetActive(!hideName);
        }
        if (hide == _bodyHidden) return;
        _bodyHidden = hide;
        // Only Enabled is switched, so the translucency that PlayerInvisibility writes into the
        // property blocks is left alone.
        foreach (var r in bodyRenderers)
            if (r is { IsDestroyed: false }) r.Enabled = !hide;
    }
}
