using EmberChase.Engine;

namespace EmberChase.Engine.Raylib;

/// <summary>
/// One piece of the window's work, in the host's order: input and audio poll before the frame,
/// then the 3D scene, then the UI, then overlays. Layers are called only on the main thread, while
/// the window is open.
/// </summary>
public interface IWindowLayer
{
    /// <summary>Lower draws first (3D scene 0, UI 100, overlays 200).</summary>
    int Order { get; }
    /// <summary>After the window opened; load GPU and device resources here.</summary>
    void Load(World world) { }
    /// <summary>Before <see cref="World.Frame"/> (read devices into the world).</summary>
    void BeforeFrame(World world) { }
    /// <summary>Between BeginDrawing and EndDrawing, in <see cref="Order"/>.</summary>
    void Draw(World world, int width, int height) { }
    /// <summary>Before the window closes.</summary>
    void Unload(World world) { }
}
