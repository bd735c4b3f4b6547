using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Testing;

/// <summary>Input for a test: queued actions, one applied in each frame's input step, as a player would act.</summary>
public sealed class InputQueue : IInputSource
{
    readonly Queue<Action<InputState>> _next = new();

    /// <summary>A queue that feeds <paramref name="rt"/> from now on.</summary>
    public static InputQueue On(Runtime rt)
    {
        var input = new InputQueue();
        rt.InputSource = input;
        return input;
    }

    /// <summary>Queues an action for the next frame that has none yet.</summary>
    public InputQueue Then(Action<InputState> action)
    {
        _next.Enqueue(action);
        return this;
    }

    public InputQueue Press(Vector2 at) => Then(i => i.PressPointer(at));
    public InputQueue Release(Vector2 at) => Then(i => i.ReleasePointer(at));
    public InputQueue Move(Vector2 at) => Then(i => i.MovePointer(at));
    public InputQueue Back() => Then(i => i.PressBack());

    /// <summary>Press in one frame, release in the next, at the same point.</summary>
    public InputQueue Tap(Vector2 at) => Press(at).Release(at);

    /// <summary>A <see cref="Tap"/> and the two frames it takes.</summary>
    public void Click(Runtime rt, Vector2 at)
    {
        Tap(at);
        rt.RunFrames(2);
    }

    public void Poll(InputState input, long frame)
    {
        if (_next.Count > 0) _next.Dequeue()(input);
    }
}
