using System.Numerics;

namespace CubeAscent.Engine.Tests.UI;

/// <summary>Feeds the next frame's pointer action, as the headless input script would.</summary>
sealed class ScriptedPointer : IInputSource
{
    readonly Queue<Action<InputState>> _next = new();

    public void Poll(InputState input, long frame)
    {
        if (_next.Count > 0) _next.Dequeue()(input);
    }

    public void Press(Vector2 at) => _next.Enqueue(i => i.PressPointer(at));
    public void Release(Vector2 at) => _next.Enqueue(i => i.ReleasePointer(at));
    public void Move(Vector2 at) => _next.Enqueue(i => i.MovePointer(at));

    /// <summary>Press in one frame, release in the next, at the same point; runs both frames.</summary>
    public void Click(Runtime rt, Vector2 at)
    {
        Press(at);
        Release(at);
        rt.RunFrames(2);
    }
}
