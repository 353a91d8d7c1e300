using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Player;

/// <summary>
/// The game's own player template on a flat floor in a headless world with a main camera and the
/// wall test of the follow cameras. Resets the game's statics first; the round starts with
/// <see cref="StartRound"/>.
/// </summary>
internal sealed class PlayerWorld : IDisposable
{
    public readonly World World;
    public readonly HeadlessHost Host;
    public readonly LogCapture Log;
    public readonly SceneObject Root;
    public readonly SceneObject Character;
    public readonly MobileInput Mobile;
    public readonly PlayerInputs Inputs;
    public readonly ThirdPersonController Locomotion;
    public readonly PlayerController Controller;
    public readonly PlayerPowerUpManager PowerUps;

    /// <param name="before">Runs on the fresh statics before the player is made (stored progress).</param>
    public PlayerWorld(float frameDelta = 1f / 60f, Vector3? at = null, float facing = 0f, Action? before = null)
    {
        GameStatics.ResetAll();
        before?.Invoke();
        Log = EmberChase.Engine.Log.Capture();
        World = new World(3) { ThrowOnComponentException = true };
        Host = new HeadlessHost(World, frameDelta);
        GameLayers.Configure(World);
        Floor(new Vector3(0f, -0.5f, 0f), new Vector3(80f, 1f, 80f));
        World.Cameras.OutputTransform = World.CreateObject("Main Camera").Transform;
        World.Cameras.ObstructionTest = GameScenes.CameraObstruction(World);
        Root = GameTemplates.Player.Instantiate(World, Vector3.Zero, Quaternion.Identity);
        Character = Root.Transform.GetChild(0).SceneObject;
        Character.Transform.SetPositionAndRotation(at ?? Vector3.Zero, ThirdPersonController.HeadingRotation(facing));
        Mobile = Character.GetComponent<MobileInput>()!;
        Inputs = Character.GetComponent<PlayerInputs>()!;
        Locomotion = Character.GetComponent<ThirdPersonController>()!;
        Controller = Character.GetComponent<PlayerController>()!;
        PowerUps = Character.GetComponent<PlayerPowerUpManager>()!;
        Host.Step(2);
    }

    public InputScript Input => World.Input.Script;
    public Transform Body => Character.Transform;

    /// <summary>A solid box of level geometry.</summary>
    public SceneObject Floor(Vector3 centre, Vector3 size)
    {
        var box = World.CreateObject("Box");
        box.Layer = GameLayers.Default;
        box.Transform.Position = centre;
        box.AddComponent<BoxCollider>(c => c.Size = size);
        return box;
    }

    /// <summary>The round starts: input on, the play camera takes over.</summary>
    public void StartRound()
    {
        GameEvents.RaiseLevelStarted();
        Host.Step();
    }

    public void Dispose()
    {
        Log.Dispose();
        World.Dispose();
        GameStatics.ResetAll();
    }
}
