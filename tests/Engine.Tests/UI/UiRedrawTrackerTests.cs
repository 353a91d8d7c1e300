using System.Numerics;
using System.Reflection;
using EmberChase.Engine;
using Plan = EmberChase.Engine.UiRedrawTracker.Plan;

namespace EmberChase.Engine.Tests.UI;

public class UiRedrawTrackerTests
{
    // Three graphics in drawing order: a panel, a label on it, a button far away.
    private static readonly object Panel = new(), Label = new(), Button = new();
    private static readonly UiRect PanelBox = new(100, 100, 300, 200), LabelBox = new(150, 150, 100, 40), ButtonBox = new(900, 500, 120, 60);

    private static Plan Frame(UiRedrawTracker t, int labelKey = 1, int panelKey = 1, UiRect? labelBox = null, bool redraw = true)
    {
        t.Begin(3, 1280, 720, context: 0);
        t.Node(0, Panel, true, panelKey, PanelBox);
        t.Node(1, Label, true, labelKey, labelBox ?? LabelBox);
        t.Node(2, Button, true, 1, ButtonBox);
        var plan = t.Finish();
        if (plan == Plan.DirectThenRedraw && redraw) t.Redrawn();
        return plan;
    }

    private static UiRedrawTracker Settled()
    {
        var t = new UiRedrawTracker { LiveFrames = 10 };
        Frame(t);
        Frame(t);
        Assert.Equal(Plan.Picture, Frame(t));
        return t;
    }

    [Fact]
    public void AStillUiIsDrawnOnceThenShownFromThePicture()
    {
        var t = new UiRedrawTracker();
        // Nothing to compare the first frame with; the second is still, so the picture is made.
        Assert.Equal(Plan.Direct, Frame(t));
        Assert.Equal(Plan.DirectThenRedraw, Frame(t));
        Assert.True(t.FullRedraw);
        for (var i = 0; i < 5; i++) Assert.Equal(Plan.Picture, Frame(t));
        Assert.False(t.IsLive(0) || t.IsLive(1) || t.IsLive(2));
    }

    [Fact]
    public void AChangedGraphicIsRedrawnWhereItWasAndIsThenDrawnLiveUntilItSettles()
    {
        var t = Settled();
        var moved = new UiRect(160, 150, 100, 40);
        Assert.Equal(Plan.DirectThenRedraw, Frame(t, labelKey: 2, labelBox: moved));
        Assert.False(t.FullRedraw);
        // The picture is mended over the old place and nothing else.
        var region = Assert.Single(t.Regions.ToArray());
        Assert.True(region.X <= LabelBox.X && region.Right >= LabelBox.Right && region.Y <= LabelBox.Y && region.Bottom >= LabelBox.Bottom);
        Assert.True(region.Width < 120 && region.Height < 50);
        Assert.True(t.IsLive(1));
        Assert.True(t.SkipsInPicture(1, null));
        Assert.False(t.SkipsInPicture(0, region));
        Assert.True(t.SkipsInPicture(2, region));

        // Changing every frame costs no redraw while it is live.
        for (var k = 3; k < 8; k++) Assert.Equal(Plan.Picture, Frame(t, labelKey: k, labelBox: moved));
        // Still for LiveFrames: it goes back into the picture once, then the picture holds it.
        var plans = Enumerable.Range(0, 10).Select(_ => Frame(t, labelKey: 7, labelBox: moved)).ToList();
        Assert.Equal(Plan.DirectThenRedraw, plans[^1]);
        Assert.All(plans.Take(9), p => Assert.Equal(Plan.Picture, p));
        Assert.Equal(Plan.Picture, Frame(t, labelKey: 7, labelBox: moved));
        Assert.False(t.IsLive(1));
    }

    [Fact]
    public void WhatLiesOverALiveGraphicIsLiveAndWhatLiesUnderItIsNot()
    {
        var t = Settled();
        Frame(t, panelKey: 2);
        Assert.True(t.IsLive(0));
        Assert.True(t.IsLive(1));   // drawn after the panel, over it
        Assert.False(t.IsLive(2));  // elsewhere

        t = Settled();
        Frame(t, labelKey: 2);
        Assert.True(t.IsLive(1));
        Assert.False(t.IsLive(0));  // under the label: stays in the picture, drawn before it
    }

    [Theory]
    [InlineData("count")]
    [InlineData("identity")]
    [InlineData("size")]
    [InlineData("context")]
    public void NewGraphicsOrAnewScreenDrawDirectlyUntilTheyHoldStill(string change)
    {
        var t = Settled();
        t.Begin(change == "count" ? 2 : 3, change == "size" ? 1920 : 1280, 720, context: change == "context" ? 5 : 0);
        t.Node(0, change == "identity" ? new object() : Panel, true, 1, PanelBox);
        t.Node(1, Label, true, 1, LabelBox);
        if (change != "count") t.Node(2, Button, true, 1, ButtonBox);
        Assert.Equal(Plan.Direct, t.Finish());
        Assert.False(t.PictureValid);
    }

    [Fact]
    public void ALargeChangeRedrawsThePictureWhole()
    {
        var t = Settled();
        t.MaxRegionShare = 0.05f;
        // The panel leaves the picture: its whole box (a fifteenth of the screen) must be redrawn.
        Assert.Equal(Plan.DirectThenRedraw, Frame(t, panelKey: 2));
        Assert.True(t.FullRedraw);
        Assert.Empty(t.Regions.ToArray());
    }

    [Fact]
    public void APictureThatFailedToUpdateIsRedrawnNextFrame()
    {
        var t = Settled();
        Frame(t, labelKey: 2, redraw: false);
        // Not marked redrawn: the same difference is found again.
        Assert.Equal(Plan.DirectThenRedraw, Frame(t, labelKey: 2, redraw: false));
        t.Invalidate();
        Assert.Equal(Plan.DirectThenRedraw, Frame(t, labelKey: 2));
        Assert.True(t.FullRedraw);
    }

    [Fact]
    public void ThePictureIsLaidOverTheScreenOnlyWhereItHasInkAndWithoutBlendingWhereItIsSolid()
    {
        // 8 x 4 pixels in 4 x 4 tiles, read back bottom row first: the left tile has one faint
        // pixel at the top-left, the right tile is solid.
        const int w = 8, h = 4;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 4; x < 8; x++) rgba[((h - 1 - y) * w + x) * 4 + 3] = 255;
        rgba[((h - 1) * w + 0) * 4 + 3] = 10;
        var tiles = new UiRedrawTracker.Coverage[2];
        UiRedrawTracker.ClassifyTiles(rgba, w, h, 4, tiles);
        Assert.Equal([UiRedrawTracker.Coverage.Mixed, UiRedrawTracker.Coverage.Opaque], tiles);
        rgba[((h - 1) * w + 0) * 4 + 3] = 0;
        UiRedrawTracker.ClassifyTiles(rgba, w, h, 4, tiles);
        Assert.Equal(UiRedrawTracker.Coverage.Clear, tiles[0]);
        // A redrawn box sorts only the tiles it reaches.
        rgba[((h - 1) * w + 0) * 4 + 3] = 255;
        rgba[((h - 1) * w + 5) * 4 + 3] = 0;
        UiRedrawTracker.ClassifyTiles(rgba, w, h, 4, tiles, new UiRect(5, 0, 2, 2));
        Assert.Equal([UiRedrawTracker.Coverage.Clear, UiRedrawTracker.Coverage.Mixed], tiles);

        // Runs along each row merge; a partial tile at the edge is cut to the screen.
        var grid = new[]
        {
            UiRedrawTracker.Coverage.Opaque, UiRedrawTracker.Coverage.Opaque, UiRedrawTracker.Coverage.Clear, UiRedrawTracker.Coverage.Opaque,
            UiRedrawTracker.Coverage.Mixed, UiRedrawTracker.Coverage.Opaque, UiRedrawTracker.Coverage.Opaque, UiRedrawTracker.Coverage.Opaque,
        };
        var spans = new UiRect[8];
        var n = UiRedrawTracker.Spans(grid, 30, 14, 8, UiRedrawTracker.Coverage.Opaque, spans);
        Assert.Equal([new UiRect(0, 0, 16, 8), new UiRect(24, 0, 6, 8), new UiRect(8, 8, 22, 6)], spans.Take(n));
        n = UiRedrawTracker.Spans(grid, 30, 14, 8, UiRedrawTracker.Coverage.Mixed, spans);
        Assert.Equal([new UiRect(0, 8, 8, 6)], spans.Take(n));
    }

    // A property that changes the picture but not the key would leave a stale UI on screen.
    [Theory]
    [InlineData(typeof(Image))]
    [InlineData(typeof(Text))]
    [InlineData(typeof(RawImage))]
    public void EveryVisiblePropertyChangesTheVisualKey(Type type)
    {
        using var world = new World();
        var graphic = (Graphic)typeof(SceneObject).GetMethods().First(m => m.Name == "AddComponent" && m.IsGenericMethod && m.GetParameters().Length == 0)
            .MakeGenericMethod(type).Invoke(world.CreateObject("G"), null)!;
        var notDrawn = new HashSet<string> { nameof(Graphic.RaycastTarget) };
        var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.CanWrite && p.SetMethod!.IsPublic && typeof(Graphic).IsAssignableFrom(p.DeclaringType) && !notDrawn.Contains(p.Name))
            .ToList();
        Assert.NotEmpty(properties);
        foreach (var p in properties)
        {
            var before = Key(graphic);
            var old = p.GetValue(graphic);
            p.SetValue(graphic, Other(p.PropertyType, old));
            Assert.True(before != Key(graphic), $"{type.Name}.{p.Name} does not change the key");
            p.SetValue(graphic, old);
        }
    }

    private static int Key(Graphic g)
    {
        var h = new HashCode();
        g.AddVisualKey(ref h);
        return h.ToHashCode();
    }

    private static object Other(Type type, object? old) => type switch
    {
        _ when type == typeof(Color) || type == typeof(Color?) => old is Color c && c == new Color(0.1f, 0.2f, 0.3f, 0.4f) ? Color.White : new Color(0.1f, 0.2f, 0.3f, 0.4f),
        _ when type == typeof(float) => (float)old! > 0.5f ? 0.25f : 0.75f,
        _ when type == typeof(bool) => !(bool)old!,
        _ when type == typeof(Vector2) => (Vector2)old! + new Vector2(3f, 4f),
        _ when type == typeof(string) => (string)old! + "x",
        _ when type == typeof(TextureHandle) => new TextureHandle(((TextureHandle)old!).Id + 7),
        _ when type == typeof(RenderView) => new RenderView(8, 8),
        _ when type == typeof(UiRect) => new UiRect(0.1f, 0.2f, 0.3f, 0.4f),
        _ when type.IsEnum => Enum.GetValues(type).Cast<object>().First(v => !v.Equals(old)),
        _ => throw new InvalidOperationException($"No other value for {type.Name}: add one here."),
    };

    // A button that pulses and bobs: its box and label move and scale together, so they can be
    // drawn from one picture; anything that changes in it must show.
    [Fact]
    public void AGroupKeepsItsKeyWhileItOnlyMovesAndScalesAndChangesWithWhatIsInIt()
    {
        var ui = new UiFixture();
        var button = UiFactory.Button(ui.Root, "Play", "PLAY", new Vector2(300f, 90f));
        var rect = button.SceneObject.GetComponent<RectTransform>()!;
        var label = button.SceneObject.GetComponentInChildren<Text>()!;
        UiFactory.Image(ui.Root, "After", new Vector2(50f, 50f), Color.White);
        int Key()
        {
            ui.World.UI.Layout();
            var nodes = ui.World.UI.Nodes;
            var root = rect.nodeIndex;
            Assert.True(rect.SubtreeEnd > root + 1 && rect.SubtreeEnd < nodes.Length);
            Assert.True(UiRedrawTracker.TryGroupKey(nodes, root, out var key));
            return key;
        }

        var still = Key();
        var box = rect.ScreenRect;
        rect.Scale = 1.04f;
        rect.AnchoredPosition += new Vector2(0f, 7f);
        Assert.Equal(still, Key());
        Assert.NotEqual(box, rect.ScreenRect);

        label.Content = "GO";
        var relabelled = Key();
        Assert.NotEqual(still, relabelled);
        label.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition += new Vector2(3f, 0f);
        Assert.NotEqual(relabelled, Key());
        label.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition -= new Vector2(3f, 0f);
        button.TargetGraphic!.Tint = new Color(0.8f, 0.8f, 0.8f);
        Assert.NotEqual(relabelled, Key());

        // What a mask clips, or a 3D view, is never drawn from the group's picture.
        label.SceneObject.AddComponent<RectMask>();
        UiFactory.Image(label.SceneObject, "Clipped", new Vector2(10f, 10f), Color.White);
        ui.World.UI.Layout();
        Assert.False(UiRedrawTracker.TryGroupKey(ui.World.UI.Nodes, rect.nodeIndex, out _));
        var other = UiFactory.Image(ui.Root, "Other", new Vector2(80f, 80f), Color.White).SceneObject;
        UiFactory.RawImage(other, "View", new Vector2(40f, 40f));
        ui.World.UI.Layout();
        Assert.False(UiRedrawTracker.TryGroupKey(ui.World.UI.Nodes, other.GetComponent<RectTransform>()!.nodeIndex, out _));
    }
}
