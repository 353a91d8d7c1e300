using EmberChase.Engine;
using EmberChase.Engine.Raylib;

namespace EmberChase.Samples;

/// <summary>Every engine service at work in one scene: the render demo under the widget panel.</summary>
public static class Showcase
{
    public static void Build(World world, DesktopHost host)
    {
        var demo = RenderDemo.Build(world);
        UiDemo.Build(world, host.BindRenderView(demo.Preview));
    }
}
