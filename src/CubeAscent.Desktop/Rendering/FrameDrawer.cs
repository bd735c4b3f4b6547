using CubeAscent.Engine;
using Raylib_cs;

namespace CubeAscent.Desktop.Rendering;

/// <summary>Draws a whole frame of a runtime: sky, world, then the UI on top. Call between BeginDrawing and EndDrawing.</summary>
public sealed class FrameDrawer : IDisposable
{
    readonly SceneDrawer _scene = new();
    readonly UiDrawer _ui;

    public FrameDrawer(Log log) => _ui = new UiDrawer(log);

    public SceneDrawer Scene => _scene;

    public void Draw(Runtime runtime)
    {
        var world = RenderWorld.Of(runtime);
        var width = runtime.Screen.Width;
        var height = runtime.Screen.Height;
        _scene.Sky(world, width, height);
        _scene.World(world, View.For(runtime, world.Shake.Offset));
        _ui.Draw(runtime);
        Rlgl.DrawRenderBatchActive();
    }

    public void Dispose()
    {
        _ui.Dispose();
        _scene.Dispose();
    }
}
