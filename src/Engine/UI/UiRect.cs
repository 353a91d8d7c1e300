using System.Numerics;

namespace EmberChase.Engine;

/// <summary>A rectangle on the screen in window pixels: top-left corner, y down.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public UiRect Intersect(UiRect other)
    {
        var l = MathF.Max(Left, other.Left);
        var t = MathF.Max(Top, other.Top);
        var r = MathF.Min(Right, other.Right);
        var b = MathF.Min(Bottom, other.Bottom);
        return new UiRect(l, t, MathF.Max(0f, r - l), MathF.Max(0f, b - t));
    }

    /// <summary>Shrinks each side by <paramref name="amount"/>; a negative amount grows it.</summary>
    public UiRect Inset(float amount) => new(X + amount, Y + amount, MathF.Max(0f, Width - 2 * amount), MathF.Max(0f, Height - 2 * amount));

    /// <summary>The smallest rectangle holding both.</summary>
    public UiRect Union(UiRect other) =>
        FromMinMax(new Vector2(MathF.Min(X, other.X), MathF.Min(Y, other.Y)), new Vector2(MathF.Max(Right, other.Right), MathF.Max(Bottom, other.Bottom)));

    /// <summary>True when the two share some area (touching edges do not count).</summary>
    public bool Overlaps(UiRect other) => X < other.Right && other.X < Right && Y < other.Bottom && other.Y < Bottom;

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}
