using CubeAscent.Engine;

namespace CubeAscent.Platform.Tests.Support;

public static class Frames
{
    public const float Dt = 1f / 60f;

    /// <summary>Runs frames until the task is done (the database works on another thread, so real time may pass).</summary>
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

    public static T Await<T>(this Runtime rt, Task<T> task)
    {
        rt.RunUntil(task);
        return task.GetAwaiter().GetResult();
    }
}
