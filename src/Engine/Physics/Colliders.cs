using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// A physics shape on a scene object. It follows the object's world matrix (scale included),
/// takes part in physics while it is enabled on an active object, and is solid unless
/// <see cref="IsTrigger"/> is set. Its layer is the object's layer.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private bool _isTrigger;

    internal PhysicsWorld? Physics;
    internal int Id;
    internal bool Registered;
    internal int RegistryIndex = -1;
    internal bool BoundsDirty;
    internal bool StepDirty;
    internal int QueryStamp;
    internal WorldShape Shape;
    internal GridCells Cells;

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>A trigger reports contacts and blocks nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            if (value && this is CharacterController)
            {
                Log.Warning($"{this}: a character controller is always solid; IsTrigger stays false.");
                return;
            }
            _isTrigger = value;
            if (Registered) Physics!.MarkStepDirty(this);
        }
    }

    public int Layer => SceneObject.Layer;

    /// <summary>The world-space box around the shape, as of now.</summary>
    public Bounds Bounds
    {
        get
        {
            var s = CurrentShape();
            return new Bounds(s.Min, s.Max);
        }
    }

    /// <summary>The point of the shape nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var s = CurrentShape();
        return Geometry.ClosestPoint(s, point);
    }

    // What taking part needs is made with the collider, so one first switched on mid-round (a
    // power-up's trigger, a pooled pickup) allocates nothing then.
    internal override void Attach(SceneObject owner)
    {
        base.Attach(owner);
        owner.World.Physics.Prepare(this);
    }

    protected internal override void OnEnable() => World.Physics.Register(this);

    // Contacts are ordered by id: a kept collider woken again takes a new one, as a new collider would.
    protected internal override void OnReuse() => Id = 0;

    protected internal override void OnDisable() => Physics?.Unregister(this);

    internal abstract WorldShape BuildShape(in Matrix4x4 world);

    internal WorldShape CurrentShape()
    {
        if (Registered && !BoundsDirty) return Shape;
        return BuildShape(Transform.WorldMatrix);
    }

    protected void ShapeChanged()
    {
        if (Registered) Physics!.MarkMoved(this);
    }

    /// <summary>The lengths of the world matrix's basis vectors: the object's scale along its own axes.</summary>
    internal static Vector3 BasisLengths(in Matrix4x4 m, out Vector3 x, out Vector3 y, out Vector3 z)
    {
        x = new Vector3(m.M11, m.M12, m.M13);
        y = new Vector3(m.M21, m.M22, m.M23);
        z = new Vector3(m.M31, m.M32, m.M33);
        return new Vector3(x.Length(), y.Length(), z.Length());
    }

    internal static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        var len = v.Length();
        return len > 1e-9f ? v / len : fallback;
    }
}

/// <summary>An oriented box: <see cref="Collider.Center"/> and <see cref="Size"/> in local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = Vector3.Abs(value);
            ShapeChanged();
        }
    }

    internal override WorldShape BuildShape(in Matrix4x4 world)
    {
        var scale = BasisLengths(world, out var x, out var y, out var z);
        var center = Vector3.Transform(Center, world);
        return WorldShape.Box(center,
            SafeNormalize(x, Vector3.UnitX), SafeNormalize(y, Vector3.UnitY), SafeNormalize(z, Vector3.UnitZ),
            _size * 0.5f * scale);
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    internal override WorldShape BuildShape(in Matrix4x4 world)
    {
        var scale = BasisLengths(world, out _, out _, out _);
        var center = Vector3.Transform(Center, world);
        return WorldShape.Round(center, center, _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
    }
}

/// <summary>A capsule along the object's local Y axis: <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = MathF.Max(0f, value);
            ShapeChanged();
        }
    }

    internal override WorldShape BuildShape(in Matrix4x4 world)
    {
        var scale = BasisLengths(world, out _, out var y, out _);
        var center = Vector3.Transform(Center, world);
        var radius = _radius * MathF.Max(scale.X, scale.Z);
        var half = MathF.Max(_height * 0.5f * scale.Y - radius, 0f);
        var axis = SafeNormalize(y, Vector3.UnitY) * half;
        return WorldShape.Round(center - axis, center + axis, radius);
    }
}
