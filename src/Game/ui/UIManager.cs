using EmberChase.Engine;

namespace EmberChase.Game;

// Stand-in for the menus' core until it lands on main.
public sealed partial class UIManager : Component
{
    public static UIManager? instance;

    private UIAnimations? _UIAnimations;

    public UIAnimations? animations => _UIAnimations;

    protected override void Awake()
    {
        Singleton.Claim(ref instance, this);
        _UIAnimations = GetComponent<UIAnimations>();
        AwakeRound();
    }

    protected override void OnDestroy() => Singleton.Release(ref instance, this);

    protected override void OnEnable()
    {
        if (instance != this) return;
        SubscribeRound();
    }

    protected override void OnDisable()
    {
        if (instance != this) return;
        UnsubscribeRound();
    }

    protected override void Update() => UpdateRound();

    public void OnSettingsButtonClicked() => _UIAnimations?.ShowSettingsPanel();

    partial void AwakeRound();
    partial void SubscribeRound();
    partial void UnsubscribeRound();
    partial void UpdateRound();
    partial void StartGorillaAdTimer();
    partial void StopAndResetGorillaAdTimer();
}
