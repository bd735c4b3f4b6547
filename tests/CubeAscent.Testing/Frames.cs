using CubeAscent.Engine;

namespace CubeAscent.Testing;

/// <summary>Running a runtime by hand: fixed frames, until a task ends, or one action inside a frame.</summary>
public static class Frames
{
    public const float Dt = 1f / 60f;

    /// <summary>
    /// How long frames run for a task whose work goes on other threads (a database): a bound for a machine
    /// busy with several builds, not an expected time. A count of frames is no bound there: thousands of
    /// frames pass in a fraction of a second while the database's thread waits for a processor.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    /// <summary>Runs frames until the task is done (a database works on another thread, so real time may pass).</summary>
    public static int RunUntil(this Runtime rt, Task task)
    {
        var bound = System.Diagnostics.Stopwatch.StartNew();
        for (var n = 1; ; n++)
        {
            rt.Frame(Dt);
            if (task.IsCompleted) return n;
            if (n % 10 == 0)
            {
                if (bound.Elapsed > Patience) throw new TimeoutException($"the task did not complete within {Patience.TotalSeconds:F0} s ({n} frames)");
                Thread.Sleep(1);
            }
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds (work on other threads), within <see cref="Patience"/>; false if it never did.</summary>
    public static bool RunUntil(this Runtime rt, Func<bool> done)
    {
        var bound = System.Diagnostics.Stopwatch.StartNew();
        for (var n = 1; !done(); n++)
        {
            if (bound.Elapsed > Patience) return false;
            rt.Frame(Dt);
            if (n % 10 == 0) Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Runs frames until the task is done and gives its result.</summary>
    public static T Await<T>(this Runtime rt, Task<T> task)
    {
        rt.RunUntil(task);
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
