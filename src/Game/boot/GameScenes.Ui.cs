using EmberChase.Engine;

namespace EmberChase.Game;

// Stand-in for the menus' UI start-up until it lands on main.
public static partial class GameScenes
{
    static partial void BuildUserInterface(World world, GameSettings settings)
    {
        var canvas2D = UiFactory.Canvas(world, "Canvas 2D", sortOrder: 100).SceneObject;
        var canvas3D = UiFactory.Canvas(world, "Canvas 3D", sortOrder: 100).SceneObject;
        var obj = world.CreateObject("UI");
        UIAnimations? animations = null;
        UIManager? ui = null;
        using (world.BeginBatch())
        {
            animations = obj.AddComponent<UIAnimations>(a =>
            {
                a.canvas2D = canvas2D;
                a.canvas3D = canvas3D;
            });
            ui = obj.AddComponent<UIManager>();
            BuildRoundScreens(world, canvas2D, canvas3D, ui, animations);
        }
        canvas3D.SetActive(false);
    }
}
