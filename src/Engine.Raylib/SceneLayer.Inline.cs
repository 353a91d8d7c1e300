using Raylib_cs;
using static Raylib_cs.Raylib;

namespace EmberChase.Engine.Raylib;

/// <summary>Draws a render view where the UI shows it.</summary>
public interface IViewPainter
{
    /// <summary>
    /// Draws <paramref name="view"/> straight into the screen inside <paramref name="box"/> (UI
    /// pixels), clipped by <paramref name="clip"/> when there is one; false when it cannot, and
    /// the caller shows the view's texture instead. Ends any scissor box it finds.
    /// </summary>
    bool DrawInline(RenderView view, UiRect box, bool hasClip, UiRect clip);

    /// <summary>Makes sure the view's texture holds this frame's picture (it is not drawn while the UI draws the view inline). Ends any scissor box it finds.</summary>
    void EnsureDrawn(RenderView view);
}

public sealed partial class SceneLayer : IViewPainter
{
    private World? _world;
    private float _boxAspect;

    // With a clear background the view is only its own pixels over the UI beneath it, so it can
    // be drawn there: no texture of its own to clear, fill and lay over the screen, which on a
    // software rasteriser cost more than the character in it.
    public bool DrawInline(RenderView view, UiRect box, bool hasClip, UiRect clip)
    {
        if (!_loaded || _world is not { } world || !view.Enabled || view.ClearColor.A > 0f || view.DrawSky || !Gl.CanClearDepth) return false;
        var screenW = GetScreenWidth();
        var screenH = GetScreenHeight();
        var x = (int)MathF.Round(box.X);
        var y = (int)MathF.Round(box.Y);
        var w = (int)MathF.Round(box.Right) - x;
        var h = (int)MathF.Round(box.Bottom) - y;
        if (w <= 0 || h <= 0 || screenW <= 0 || screenH <= 0) return false;
        var shown = new UiRect(x, y, w, h).Intersect(new UiRect(0, 0, screenW, screenH));
        if (hasClip) shown = shown.Intersect(clip);
        view.BackendInlineFrame = _frame;
        if (shown.Width < 1f || shown.Height < 1f) return true;

        EndScissorMode();
        BeginScissorMode((int)shown.X, (int)shown.Y, (int)MathF.Ceiling(shown.Width), (int)MathF.Ceiling(shown.Height));
        Gl.ClearDepth();
        // The viewport in frame-buffer pixels, bottom up; the whole box, so the picture is not squeezed where it is clipped.
        var sx = GetRenderWidth() / (float)screenW;
        var sy = GetRenderHeight() / (float)screenH;
        Rlgl.Viewport((int)(x * sx), (int)((screenH - y - h) * sy), (int)(w * sx), (int)(h * sy));
        _boxAspect = w / (float)h;
        try
        {
            DrawWorld(world, view.CurrentState, w, h, view.CullingMask, world.Rendering.Lighting, world.Time.Time, sky: false);
        }
        finally
        {
            _boxAspect = 0f;
            Rlgl.DrawRenderBatchActive();
            EndScissorMode();
            Rlgl.Viewport(0, 0, GetRenderWidth(), GetRenderHeight());
        }
        return true;
    }

    public void EnsureDrawn(RenderView view)
    {
        if (!_loaded || _world is not { } world) return;
        var slot = view.BackendSlot;
        if (slot >= 0 && slot < _targets.Count && ReferenceEquals(_targets[slot].View, view) && _targets[slot].LastUsed == _frame) return;
        // Skipped this frame because it was drawn inline last frame: drawn now, and shown at once.
        EndScissorMode();
        DrawIntoTarget(world, view);
    }

    private static void SetProjection(in CameraState state, float aspect)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        var top = state.NearClip * Math.Tan(state.FieldOfView * 0.5 * MathEx.Deg2Rad);
        var right = top * aspect;
        Rlgl.Frustum(-right, right, -top, top, state.NearClip, state.FarClip);
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }
}
