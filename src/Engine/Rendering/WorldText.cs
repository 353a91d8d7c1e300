using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// Text drawn in the world (name tags), centred on its object, optionally on a coloured plate.
/// The text reads correctly when seen looking along the object's +Z; with <see cref="FaceTarget"/>
/// set it turns every frame to lie parallel to that transform's view, so a camera-look-at target
/// keeps it readable.
/// </summary>
public sealed class WorldText : Component, IRenderItem
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Height of a line in metres.</summary>
    public float Size { get; set; } = 0.3f;
    public Color Color { get; set; } = Color.White;
    /// <summary>Multiplies the text's and the plate's alpha (fades).</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>Colour of the backing plate; fully transparent for none.</summary>
    public Color PlateColor { get; set; } = Color.Clear;
    /// <summary>Plate margin around the text, in line heights (x sideways, y up and down).</summary>
    public Vector2 PlatePadding { get; set; } = new(0.35f, 0.15f);
    /// <summary>Plate width and height in metres; zero fits the plate to the text.</summary>
    public Vector2 PlateSize { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public Transform? FaceTarget { get; set; }
    /// <summary>True: parallel to the target's view (look along its forward). False: turned towards its position.</summary>
    public bool ParallelToTarget { get; set; } = true;
    /// <summary>Hidden behind walls when true; always on top when false.</summary>
    public bool DepthTest { get; set; } = true;

    int IRenderItem.RegistryIndex { get; set; } = -1;

    /// <summary>Something to draw: text, or a plate on its own (a sprite behind a name).</summary>
    public bool IsVisible => Alpha > 0.001f && (_text.Length > 0 || (PlateColor.A > 0.004f && PlateSize != Vector2.Zero));

    /// <summary>The rotation the text is drawn with this frame.</summary>
    public Quaternion DrawRotation
    {
        get
        {
            var target = FaceTarget;
            if (target is null || target.IsDestroyed) return Transform.Rotation;
            if (ParallelToTarget) return MathEx.LookRotation(target.Forward);
            var away = Transform.Position - target.Position;
            return away.LengthSquared() < 1e-10f ? Transform.Rotation : MathEx.LookRotation(away);
        }
    }

    protected internal override void OnEnable() => World.Rendering.Add(this);
    protected internal override void OnDisable() => World.Rendering.Remove(this);
}
