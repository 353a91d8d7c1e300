/*
 * Builds the character shop in two parts that live apart: the panel on the canvas, and a stage in
 * the world with one model per character and a camera. Build makes the stage first, since the
 * panel's viewport shows its RenderView, then lays out the coins, the buy button and the grid of
 * ItemButtons. Panel, view and models all start switched off. To open the shop the caller
 * activates the panel, enables the view and activates one model. ShopTurntable turns the models
 * while that view is enabled.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The arrays share one index, the shop item number, so entry i of each belongs to the same
/// character. The caller owns the state: which locks and selection frames show, and which model
/// stands on the stage.
/// </summary>
public sealed record ShopPanelBuilt(SceneObject panel, FocusScope scope, RawImage viewport, RenderView view,
    Button[] itemButtons, SceneObject[] itemLock, SceneObject[] itemSelected, SceneObject[] models,
    Button buy, Text coinText, Button close, Text itemName, string[] itemNames, RefusalCue refusal);

/// <summary>
/// The character shop on the 3D canvas: a live view of the chosen character turning on a stage
/// far from the level, a grid of the nine characters with lock and selected marks, the buy button
/// and the coins.
/// </summary>
public static class ShopPanelBuilder
{
    /// <summary>Where the shop's stage stands: far outside every level, so only the shop's view sees it.</summary>
    public static readonly Vector3 stagePosition = new(3000f, -400f, 3000f);
    /// <summary>
    /// Width and height of the rendered picture in pixels. The viewport is square too, so the
    /// character is not stretched.
    /// </summary>
    public const int viewSize = 720;

    /// <summary>
    /// Builds a new stage in the world on every call, so it is meant to run once per shop.
    /// </summary>
    public static ShopPanelBuilt Build(SceneObject parent, World world)
    {
        var t = world.UI.Theme;
        var (view, models) = BuildStage(world);

        var panel = UiFactory.Node(parent, "Shop Panel").Stretch();
        var scope = panel.SceneObject.AddComponent<FocusScope>();
        var bg = UiFactory.Image(panel.SceneObject, "Background", Vector2.Zero, Color.FromHex("#8FD3FF"));
        bg.GradientBottom = Color.FromHex("#FFE3B0");
        bg.RectTransform.Stretch();
        var title = UiKit.OutlinedLabel(panel.SceneObject, "Title", "CHARACTERS", 84f, new Vector2(800f, 110f));
        title.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(800f, 110f), new Vector2(0.5f, 1f));

        var close = UiFactory.IconButton(panel.SceneObject, "Close", IconKind.ArrowLeft, 110f, ButtonStyle.Danger).WithFeedback();
        close.RectTransform.Place(new Vector2(0f, 1f), new Vector2(40f, -24f), new Vector2(110f, 110f));
        var coins = UiFactory.Panel(panel.SceneObject, "Coins", new Vector2(340f, 100f));
        coins.CornerRadius = 50f;
        coins.RectTransform.Place(new Vector2(1f, 1f), new Vector2(-40f, -28f), new Vector2(340f, 100f));
        var coinIcon = UiFactory.Icon(coins.SceneObject, "Coin Icon", IconKind.Coin, 76f, t.Gold);
        coinIcon.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(14f, 0f), new Vector2(76f, 76f), new Vector2(0f, 0.5f));
        var coinText = UiKit.PanelLabel(coins.SceneObject, "Total", "0", 58f, new Vector2(220f, 90f), TextAnchor.MiddleRight);
        coinText.Role = FontRole.Title;
        coinText.RectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-28f, 0f), new Vector2(220f, 90f), new Vector2(1f, 0.5f));

        // Left: the stage view with the buy button under it.
        var stageBox = UiFactory.Node(panel.SceneObject, "Stage").Place(new Vector2(0.5f, 0.5f), new Vector2(-420f, -40f), new Vector2(700f, 780f));
        var podium = UiFactory.Image(stageBox.SceneObject, "Podium", new Vector2(520f, 120f), Color.FromHex("#FFFFFFAA"), 60f);
        podium.OutlineColor = Color.FromHex("#FF9A3C");
        podium.OutlineWidth = 5f;
        podium.RaycastTarget = false;
        podium.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(520f, 120f), new Vector2(0.5f, 0f));
        // The name sits over the stage, where the character's feet cannot hide it.
        var itemName = UiKit.OutlinedLabel(stageBox.SceneObject, "Name", UIManager.noItemShownText, 46f, new Vector2(560f, 54f));
        itemName.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, 4f), new Vector2(560f, 54f), new Vector2(0.5f, 0f));
        var viewport = UiFactory.RawImage(stageBox.SceneObject, "View", new Vector2(620f, 620f));
        // The view clears to transparent, so the panel's background shows around the character.
        viewport.View = view;
        viewport.RectTransform.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(620f, 620f), new Vector2(0.5f, 1f));
        var buy = UiFactory.Button(stageBox.SceneObject, "Buy", "BUY  " + UIManager.characterPrice, new Vector2(440f, 120f), ButtonStyle.Gold, IconKind.Coin)
            .WithFeedback(breathe: true);
        // The button fills the lowest 120 of the box; the refusal note sits at 134 and the podium
        // at 150.
        buy.RectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(440f, 120f), new Vector2(0.5f, 0f));
        // Just over the buy button, where the eye is; the coins it points at shake with it.
        var refusal = UiKit.RefusalNote(stageBox.SceneObject, "Not Enough Coins", new Vector2(0f, 134f));
        refusal.counter = coins.RectTransform;
        refusal.counterText = coinText;

        // Right: the nine characters.
        var grid = UiFactory.Node(panel.SceneObject, "Items").Place(new Vector2(0.5f, 0.5f), new Vector2(400f, -40f), new Vector2(720f, 780f));
        // The grid has room for nine: a tenth item would fall in a fourth row, 520 below the
        // centre, outside the grid's box. At least one is needed, because the focus starts on the
        // first button.
        var count = PlayerParameters.totalItems;
        var buttons = new Button[count];
        var locks = new SceneObject[count];
        var selected = new SceneObject[count];
        for (var i = 0; i < count; i++)
        {
            var look = CharacterLook.ForShopItem(i);
            // Fills the grid left to right, then down, around its centre: i = 0 lands at (-240,
            // 260), i = 4 at (0, 0) and i = 5 at (240, 0). Buttons of 220 by 240 leave gaps of 20
            // both ways.
            var (row, column) = (i / 3, i % 3);
            var at = new Vector2((column - 1) * 240f, (1 - row) * 260f);
            buttons[i] = ItemButton(grid.SceneObject, look, at, out locks[i], out selected[i]);
        }
        scope.FirstSelected = buttons[0];
        panel.SceneObject.SetActive(false);
        // Invariant upper case keeps the names the same under every system language, and equal to
        // those on the grid buttons.
        var names = Enumerable.Range(0, count).Select(i => CharacterLook.ForShopItem(i).Name.ToUpperInvariant()).ToArray();
        return new ShopPanelBuilt(panel.SceneObject, scope, viewport, view, buttons, locks, selected, models, buy, coinText, close, itemName, names, refusal);
    }

    /// <summary>
    /// Makes one grid button and hands back its two marks. It switches neither mark on or off, so
    /// the caller must set both from what the player owns and has chosen.
    /// </summary>
    private static Button ItemButton(SceneObject grid, CharacterLook look, Vector2 at, out SceneObject lockMark, out SceneObject selectedMark)
    {
        var t = grid.World.UI.Theme;
        var size = new Vector2(220f, 240f);
        var button = UiFactory.Button(grid, look.Name, "", size, ButtonStyle.Ghost).WithFeedback();
        // The cast relies on the Ghost button's target graphic being an Image and throws if it is
        // not. The grid position is applied through this graphic's rect.
        var bg = (Image)button.TargetGraphic!;
        bg.Color = Color.White.WithAlpha(0.92f);
        bg.RectTransform.Place(new Vector2(0.5f, 0.5f), at, size);
        // The portrait is drawn from flat shapes in the character's colours, so the grid needs no
        // render view of its own. A radius of 75 on a side of 150 makes it a circle.
        var face = UiFactory.Image(button.SceneObject, "Portrait", new Vector2(150f, 150f), look.Fur, 75f);
        face.GradientBottom = Color.Lerp(look.Fur, Color.Black, 0.3f);
        face.OutlineColor = look.Accent;
        face.OutlineWidth = 8f;
        face.RaycastTarget = false;
        face.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(150f, 150f), new Vector2(0.5f, 1f));
        var skin = UiFactory.Image(face.SceneObject, "Face", new Vector2(92f, 74f), look.Skin, 32f);
        skin.RaycastTarget = false;
        skin.RectTransform.AnchoredPosition = new Vector2(0f, -14f);
        // Runs twice, with side at -1 and then 1, which puts the eyes 18 to either side of the
        // middle.
        for (var side = -1; side <= 1; side += 2)
        {
            var eye = UiFactory.Image(skin.SceneObject, "Eye", new Vector2(15f, 18f), look.Eye, 7f);
            eye.RaycastTarget = false;
            eye.RectTransform.AnchoredPosition = new Vector2(side * 18f, 10f);
        }
        var name = UiKit.PanelLabel(button.SceneObject, "Name", look.Name.ToUpperInvariant(), 32f, new Vector2(200f, 50f));
        name.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(200f, 50f), new Vector2(0.5f, 0f));

        var shade = UiFactory.Image(button.SceneObject, "Lock", Vector2.Zero, new Color(0.15f, 0.08f, 0.05f, 0.55f), t.ButtonRadius);
        shade.RectTransform.Stretch();
        // The shade covers the whole button but lets the pointer through, so a locked character
        // can still be pressed.
        shade.RaycastTarget = false;
        var padlock = UiFactory.Icon(shade.SceneObject, "Padlock", IconKind.Lock, 90f, Color.White);
        padlock.RectTransform.AnchoredPosition = new Vector2(0f, 20f);
        lockMark = shade.SceneObject;

        selectedMark = UiKit.SelectionFrame(button.SceneObject, "Selected", t.Success, 10f, 70f);
        return button;
    }

    /// <summary>
    /// The stage is a world object, not a child of the panel, so hiding the panel does not stop it.
    /// Disabling the returned view is what stops the turning.
    /// </summary>
    private static (RenderView, SceneObject[]) BuildStage(World world)
    {
        var stage = world.CreateObject("Shop Stage");
        stage.Transform.Position = stagePosition;
        var turntable = stage.CreateChild("Turntable");
        var turning = turntable.AddComponent<ShopTurntable>();
        var models = new SceneObject[PlayerParameters.totalItems];
        for (var i = 0; i < models.Length; i++)
        {
            var look = CharacterLook.ForShopItem(i);
            var holder = turntable.CreateChild("Character " + look.Name);
            var rig = GorillaModel.Build(world, holder.Transform, look);
            if (look.Item != GorillaItem.None) GorillaAccessories.Build(rig, look.Item, look.ItemTint);
            // All the models stand on the same spot, so no more than one should be active at a
            // time.
            holder.SetActive(false);
            models[i] = holder;
        }
        var eye = stage.CreateChild("Shop Camera");
        eye.Transform.LocalPosition = new Vector3(0f, 1.25f, 2.7f);
        var look3 = stage.CreateChild("Shop Look At");
        // Camera and target hang on the stage, not on the turntable, so the view stays still while
        // the character turns. The camera looks slightly down, from a height of 1.25 to 0.82.
        look3.Transform.LocalPosition = new Vector3(0f, 0.82f, 0f);
        var camera = eye.AddComponent<VirtualCamera>(c =>
        {
            c.Standalone = true;
            c.Kind = CameraKind.Fixed;
            c.Target = look3.Transform;
            c.FieldOfView = 40f;
        });
        // Drawn at a quarter over the pixels it covers: edges as smooth as before at a third of the cost at 720p.
        var view = new RenderView(viewSize, viewSize) { Camera = camera, ClearColor = Color.Clear, Enabled = false, FitScale = 1.25f };
        world.Rendering.AddView(view);
        // Set last because the view needs the camera, which is made after the turntable.
        turning.view = view;
        return (view, models);
    }
}

/// <summary>Turns the shop's stage slowly so the character shows every side.</summary>
public sealed class ShopTurntable : Component
{
    /// <summary>
    /// At 30 degrees per second a full turn takes 12 seconds.
    /// </summary>
    public float degreesPerSecond = 30f;
    /// <summary>Turns only while this view is drawn.</summary>
    public RenderView? view;
    private float _angle = 200f;

    protected override void Update()
    {
        // A null view does not match this pattern, so a turntable without a view keeps turning.
        // While the view is disabled the angle is kept, and the turn resumes from there.
        if (view is { Enabled: false }) return;
        // The remainder keeps the angle below 360, so it does not lose precision as it grows:
        // 359.8 plus a step of 0.5 becomes 0.3.
        _angle = (_angle + degreesPerSecond * World.Time.DeltaTime) % 360f;
        Transform.LocalRotation = MathEx.YawRotation(_angle);
    }
}
