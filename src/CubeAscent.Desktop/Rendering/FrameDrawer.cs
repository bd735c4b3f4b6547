using CubeAscent.Engine;
using Raylib_cs;

namespace CubeAscent.Desktop.Rendering;

/// <summary>Draws a whole frame of a runtime: sky, world, then the UI on top. Call between BeginDrawing and EndDrawing.</summary>
public sealed class FrameDrawer : IDisposable
{
    readonly SceneDrawer _scene;
    readonly SkyDrawer _sky = new();
    readonly UiDrawer _ui;

    /// <summary>The drawers of a window; the font's glyphs may be on their way already (else they are rasterised here).</summary>
    public FrameDrawer(Log log, Task<GameFont.Glyphs?>? glyphs = null)
    {
        _scene = new SceneDrawer(log);
        _ui = new UiDrawer(log, glyphs);
    }

    public SceneDrawer Scene => _scene;
    public SkyDrawer Sky => _sky;
    public UiDrawer Ui => _ui;

    /// <summary>The lighting shader, materials, sky layers and widget skin; off, the plain path (flat colours, square widgets).</summary>
    public bool Effects
    {
        get => _scene.Effects;
        set
        {
            _scene.Effects = value;
            _sky.Layers = value;
            _ui.Skinned = value;
        }
    }

    public void Draw(Runtime runtime)
    {
        var world = RenderWorld.Of(runtime);
        var width = runtime.Screen.Width;
        var height = runtime.Screen.Height;
        var view = View.For(runtime, world.ShakeOffset);
        var time = runtime.Time.Now;
        _sky.Draw(world, width, height, view, time);
        _scene.World(world, view, time);
        _ui.Draw(runtime);
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        _ui.Dispose();
        _sky.Dispose();
        _scene.Dispose();
    }
}
