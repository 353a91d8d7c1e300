using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

public static partial class GameScenes
{
    /// <summary>Radius of the sphere the follow cameras sweep to stay clear of walls.</summary>
    private const float cameraClearance = 0.2f;

    // The main camera carries what the rig shows (the player's heading reads from it), and the
    // follow cameras are kept out of the level's walls.
    static partial void BuildPlayerSupport(World world, GameSettings settings)
    {
        var mainCamera = world.CreateObject("Main Camera");
        world.Cameras.OutputTransform = mainCamera.Transform;
        world.Cameras.ObstructionTest ??= CameraObstruction(world);
    }

    /// <summary>How far a camera-sized sphere travels from one point towards another before it meets solid level geometry, and the face it meets.</summary>
    public static Func<Vector3, Vector3, CameraObstacle?> CameraObstruction(World world) => (from, to) =>
    {
        var delta = to - from;
        var length = delta.Length();
        if (length < 1e-4f) return null;
        return world.Physics.SphereCast(from, cameraClearance, delta / length, out var hit, length, GameLayers.SolidMask, QueryTriggerInteraction.Ignore)
            ? new CameraObstacle(hit.Distance, hit.Normal)
            : null;
    };
}
