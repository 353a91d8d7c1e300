/*
 * Checks how UI boxes are placed, scaled, ordered, faded and clipped. Most tests build a small
 * tree on a UiFixture, call Step to run the layout, then compare ScreenRect or the world's list of
 * drawn nodes with exact pixels; the canvas scale test calls its formula directly. Anchored
 * positions and offsets have y pointing up, while the resulting rectangles have y pointing down
 * from the top left, so signs flip between input and expectation.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The match value blends the width ratio (0) and the height ratio (1) geometrically. For 1080
    /// x 1080 the ratios are 0.5625 and 1, and half-way gives the square root of 0.5625, which is
    /// 0.75; a plain average would give 0.78125.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 1f)]
    [InlineData(3840, 2160, 0.5f, 2f)]
    [InlineData(1280, 720, 0.0f, 0.6667f)]
    [InlineData(1080, 1080, 0.0f, 0.5625f)]
    [InlineData(1080, 1080, 1.0f, 1f)]
    [InlineData(1080, 1080, 0.5f, 0.75f)]
    [InlineData(2560, 1080, 0.5f, 1.1547f)]
    public void CanvasScaleBlendsWidthAndHeight(int w, int h, float match, float expected)
    {
        Assert.Equal(expected, Canvas.ComputeScale(new Vector2(w, h), Canvas.DefaultReference, match), 3);
    }

    /// <summary>
    /// On a 1920 x 1080 screen the second row hangs from the top right: its right edge is 1920 - 20
    /// = 1900, so x is 1700, and y is 30 down. When the anchors are apart, size is added to the
    /// span between them, so -40 leaves a margin of 20 on each side.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UiRect> Placements => new()
    {
        // anchorMin, anchorMax, pivot, position, size -> window rect (y down)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 100), new UiRect(860, 490, 200, 100) },
        { new(1, 1), new(1, 1), new(1, 1), new(-20, -30), new(200, 100), new UiRect(1700, 30, 200, 100) },
        { new(0, 0), new(0, 0), new(0, 0), new(10, 10), new(50, 50), new UiRect(10, 1020, 50, 50) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-40, -40), new UiRect(20, 20, 1880, 1040) },
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 120), new UiRect(0, 0, 1920, 120) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsPivotAndOffsetsPlaceTheBox(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, UiRect expected)
    {
        var f = new UiFixture();
        var r = UiFactory.Node(f.Root, "Box");
        r.AnchorMin = aMin; r.AnchorMax = aMax; r.Pivot = pivot; r.AnchoredPosition = pos; r.SizeDelta = size;
        f.Step();
        Assert.Equal(expected, r.ScreenRect);
    }

    [Fact]
    public void ScaleAppliesAroundThePivotToTheChildrenAndAResizeRelays()
    {
        var f = new UiFixture();
        var parent = UiFactory.Node(f.Root, "Parent", new Vector2(400, 400));
        parent.Scale = 0.5f;
        var child = UiFactory.Node(parent, "Child", new Vector2(100, 100));
        // The child's pivot sits on the parent's top right corner, at (1060, 440) after scaling.
        // Its 100 units shrink to 50 pixels, so its left edge is 1010.
        child.Place(new Vector2(1, 1), Vector2.Zero, new Vector2(100, 100), new Vector2(1, 1));
        f.Step();
        Assert.Equal(new UiRect(860, 440, 200, 200), parent.ScreenRect);
        Assert.Equal(new UiRect(1010, 440, 50, 50), child.ScreenRect);

        // Halving the screen halves the canvas scale, so the same box comes out at half its size
        // about the new centre (480, 270).
        f.World.UI.ScreenSize = new Vector2(960, 540);
        f.Step();
        Assert.Equal(0.5f, f.Canvas.ScaleFactor, 4);
        Assert.Equal(new UiRect(430, 220, 100, 100), parent.ScreenRect);
    }

    /// <summary>
    /// OffsetMin moves the left and bottom edges and OffsetMax the right and top. The box spans x
    /// from 100 to 1620 and, measured downwards, y from 10 to 1030.
    /// </summary>
    [Fact]
    public void OffsetsSetTheEdgesOfAStretchedBox()
    {
        var f = new UiFixture();
        var r = UiFactory.Node(f.Root, "Box").Stretch();
        r.OffsetMin = new Vector2(100, 50);
        r.OffsetMax = new Vector2(-300, -10);
        f.Step();
        Assert.Equal(new UiRect(100, 10, 1520, 1020), r.ScreenRect);
    }

    [Fact]
    public void GroupsMultiplyAlphaAndInactiveOrDisabledPartsAreNotDrawn()
    {
        var f = new UiFixture();
        f.Root.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var panel = UiFactory.Panel(f.Root, "Panel", new Vector2(300, 300));
        panel.SceneObject.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        var img = UiFactory.Image(panel.SceneObject, "Img", new Vector2(10, 10), Color.White);
        var hidden = UiFactory.Image(panel.SceneObject, "Hidden", new Vector2(10, 10), Color.White);
        hidden.SceneObject.SetActive(false);
        f.Step();
        var nodes = f.World.UI.Nodes.ToArray();
        // The group on the root and the one on the panel multiply: 0.5 x 0.5 = 0.25.
        Assert.Equal(0.25f, nodes.Single(n => n.Graphic == img).Alpha, 4);
        Assert.DoesNotContain(nodes, n => n.Graphic == hidden);

        f.Canvas.Enabled = false;
        f.Step();
        Assert.Equal(0, f.World.UI.Nodes.Length);
    }

    [Fact]
    public void CanvasesDrawInSortOrderAndChildrenInChildOrder()
    {
        var f = new UiFixture();
        var top = UiFactory.Canvas(f.World, "Top", sortOrder: 10);
        var a = UiFactory.Image(top.SceneObject, "A", new Vector2(10, 10), Color.White);
        // Low is created between A and B but on the canvas with the lower sort order, so it must
        // draw first whatever the creation order.
        var low = UiFactory.Image(f.Root, "Low", new Vector2(10, 10), Color.White);
        var b = UiFactory.Image(top.SceneObject, "B", new Vector2(10, 10), Color.White);
        f.Step();
        // Nodes without a graphic are left out, since only the order of the drawn images matters
        // here.
        var order = f.World.UI.Nodes.ToArray().Where(n => n.Graphic is not null).Select(n => n.Graphic!.Name).ToArray();
        Assert.Equal(["Low", "A", "B"], order);

        b.Transform.SetAsFirstSibling();
        f.Step();
        order = f.World.UI.Nodes.ToArray().Where(n => n.Graphic is not null).Select(n => n.Graphic!.Name).ToArray();
        Assert.Equal(["Low", "B", "A"], order);
        _ = a; _ = low;
    }

    [Fact]
    public void MasksClipChildren()
    {
        var f = new UiFixture();
        var mask = UiFactory.Node(f.Root, "Mask", new Vector2(100, 100));
        mask.SceneObject.AddComponent<RectMask>();
        // The image is wider than its mask and spans x from 760 to 1160, so the point at 1100
        // below lies on the image but outside the mask.
        var inner = UiFactory.Image(mask.SceneObject, "Inner", new Vector2(400, 50), Color.White);
        f.Step();
        var node = f.World.UI.Nodes.ToArray().Single(n => n.Graphic == inner);
        Assert.True(node.HasClip);
        Assert.Equal(new UiRect(910, 490, 100, 100), node.Clip);
        // Outside the mask the inner image does not take the pointer.
        Assert.Null(f.World.UI.Raycast(new Vector2(1100, 540)));
        Assert.Same(inner, f.World.UI.Raycast(new Vector2(960, 540)));
    }
}
