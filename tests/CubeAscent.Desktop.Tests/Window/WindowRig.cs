using System.Numerics;
using CubeAscent.Desktop.Host;
using CubeAscent.Engine;

namespace CubeAscent.Desktop.Tests.Window;

/// <summary>A runtime with a scene built by the test, drawn in a real window, with a scripted pointer.</summary>
sealed class WindowRig : IDisposable
{
    readonly InputQueue _pointer = new();
    public readonly Runtime Rt;
    public readonly GameWindow Window;

    public WindowRig(int width, int height, Action<Runtime> build)
    {
        Rt = new Runtime();
        Rt.InputSource = _pointer;
        Window = GameWindow.TryOpen(width, height, "Cube Ascent tests", Rt.Log, out var problem)
            ?? throw new InvalidOperationException($"window: {problem}");
        Window.SyncScreen(Rt);
        Rt.Catalog.Add("Test", _ => build(Rt));
        Rt.Scenes.Load("Test");
    }

    /// <summary>Runs and draws frames; returns what the last one drew.</summary>
    public Snapshot Frames(int count = 1)
    {
        Snapshot? shot = null;
        for (var i = 0; i < count; i++)
        {
            Window.SyncScreen(Rt);
            Rt.Frame(1f / 60f);
            shot = Window.Draw(Rt, capture: i == count - 1);
        }
        return shot!;
    }

    /// <summary>Presses in one frame and releases in the next at a screen point (pixels, origin bottom left).</summary>
    public void Click(Vector2 at)
    {
        _pointer.Tap(at);
        Frames(2);
    }

    /// <summary>Moves the pointer (no button down) or presses and holds it at a screen point, for the next frame.</summary>
    public void Hover(Vector2 at) => _pointer.Move(at);

    public void Press(Vector2 at) => _pointer.Press(at);

    public void Dispose()
    {
        Window.Dispose();
        Rt.Dispose();
    }
}
