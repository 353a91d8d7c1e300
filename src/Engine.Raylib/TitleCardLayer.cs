using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace EmberChase.Engine.Raylib;

/// <summary>Stands in for the UI until it exists: the game's name over a warm gradient and the frame time.</summary>
public sealed class TitleCardLayer : IWindowLayer
{
    private readonly TextBuffer _text = new();

    public int Order => 100;
    /// <summary>Fill the window with the gradient; off to lay the title over the 3D scene.</summary>
    public bool DrawBackground { get; set; } = true;
    public string Title { get; set; } = "Ember Chase";

    public void Draw(World world, int width, int height)
    {
        if (DrawBackground)
            DrawRectangleGradientV(0, 0, width, height, new RColor(38, 30, 74, 255), new RColor(236, 118, 64, 255));
        var size = Math.Max(24, height / 8);
        var w = MeasureText(Title, size);
        var x = (width - w) / 2;
        var y = height / 2 - size;
        DrawText(Title, x + 4, y + 5, size, new RColor(40, 12, 8, 140));
        DrawText(Title, x, y, size, new RColor(255, 236, 210, 255));
        var small = Math.Max(12, size / 4);
        _text.Clear().Append(GetFrameTime() * 1000f).Append(" ms"u8);
        _text.Draw((width - _text.Measure(small)) / 2, y + size + small, small, new RColor(255, 236, 210, 200));
    }
}
