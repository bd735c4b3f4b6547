using CubeAscent.Engine;

namespace CubeAscent.Testing;

/// <summary>Running a runtime by hand: fixed frames, until a task ends, or one action inside a frame.</summary>
public static class Frames
{
    public const float Dt = 1f / 60f;

    /// <summary>Runs frames until the task is done (a database works on another thread, so real time may pass).</summary>
    public static int RunUntil(this Runtime rt, Task task, int maxFrames = 2000)
    {
        for (var n = 1; n <= maxFrames; n++)
        {
            rt.Frame(Dt);
            if (task.IsCompleted) return n;
            if (n % 10 == 0) Thread.Sleep(1);
        }
        throw new TimeoutException($"the task did not complete within {maxFrames} frames");
    }

    /// <summary>Runs frames until the task is done and gives its result.</summary>
    public static T Await<T>(this Runtime rt, Task<T> task, int maxFrames = 2000)
    {
        rt.RunUntil(task, maxFrames);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Runs <paramref name="action"/> inside the next frame (in its per-frame step), as a button press does.</summary>
    public static void InFrame(this Runtime rt, Action action)
    {
        var host = new GameObject(rt, "TestInvoker");
        if (rt.Scenes.GetAt(0) is { } first) rt.Scenes.MoveToScene(host, first);
        host.AddComponent(new Invoker(action));
        rt.Frame(Dt);
    }

    /// <summary>Runs one action in its first frame, then goes.</summary>
    sealed class Invoker(Action action) : Behaviour
    {
        protected override void OnFrame()
        {
            Destroy(GameObject);
            action();
        }
    }
}
