using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The main menu's offer to start the coming round as the lava gorilla: once per visit.</summary>
public sealed class UnlimitedLavaGorilla : Component
{
    public SceneObject? lavaUnlimitedButton;

    protected override void OnEnable() => GameEvents.GoToMainMenu += CheckForUnlimitedLavaGorilla;

    protected override void OnDisable() => GameEvents.GoToMainMenu -= CheckForUnlimitedLavaGorilla;

    public void CheckForUnlimitedLavaGorilla() => lavaUnlimitedButton?.SetActive(true);

    public void OnLavaStartButtonHit()
    {
        PlayerEvents.RaisePlayerStartAsTagger();
        lavaUnlimitedButton?.SetActive(false);
    }
}
