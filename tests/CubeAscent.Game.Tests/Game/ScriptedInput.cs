using CubeAscent.Engine;

namespace CubeAscent.Game.Tests.Game;

/// <summary>Input for a test: actions queued for the next frame, applied in the frame's input step.</summary>
sealed class ScriptedInput : IInputSource
{
    readonly Queue<Action<InputState>> _next = new();

    public static ScriptedInput On(Runtime rt)
    {
        var input = new ScriptedInput();
        rt.InputSource = input;
        return input;
    }

    public ScriptedInput Then(Action<InputState> action)
    {
        _next.Enqueue(action);
        return this;
    }

    public void Poll(InputState input, long frame)
    {
        while (_next.Count > 0) _next.Dequeue()(input);
    }
}
