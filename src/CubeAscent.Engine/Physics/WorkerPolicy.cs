using Jitter2;

namespace CubeAscent.Engine;

/// <summary>When a step is shared among Jitter2's worker threads, and how the workers wait between steps.</summary>
/// <remarks>
/// Busy workers burn whole cores: they wait busy only while steps are shared, and sleep as soon as a step
/// is not, after <see cref="WorkersRestAfter"/> of real time without a shared step (a paused game), and
/// when the world ends. The benchmark steps bare Jitter2 by the same rules.
/// </remarks>
public sealed class WorkerPolicy
{
    /// <summary>
    /// From this many awake bodies a step is shared among worker threads. Below it the threads cost more
    /// than they save (one burst of 343 pieces steps as fast on one thread as on many).
    /// </summary>
    public const int ParallelBodies = 400;

    /// <summary>Real seconds without a shared step after which Jitter2's workers are let to sleep (a paused game).</summary>
    public const double WorkersRestAfter = 0.1;

    /// <summary>
    /// Jitter2's worker threads at most (it would take one per processor). Three debris bursts stepped
    /// with less room to spare: worst frame of the bursts' three seconds 20-27 ms with 13 workers, 15-17 ms
    /// with 4 (median of six runs each, a busy machine); the drawing needs its cores too.
    /// </summary>
    public const int MaxWorkers = 4;

    readonly World _world;
    readonly GameTime _time;
    double _lastSharedStep;

    internal WorkerPolicy(World world, GameTime time)
    {
        _world = world;
        _time = time;
        LimitWorkers();
    }

    /// <summary>
    /// Jitter2's one worker pool, shared by every world of the process, gets at most <see cref="MaxWorkers"/>
    /// threads: once, before any world of ours steps, however many runtimes start at the same time.
    /// </summary>
    public static void LimitWorkers()
    {
        lock (PoolGate)
        {
            if (_poolLimited) return;
            var pool = Jitter2.Parallelization.ThreadPool.Instance;
            if (pool.ThreadCount > MaxWorkers) pool.ChangeThreadCount(MaxWorkers);
            _poolLimited = true;
        }
    }

    /// <summary>
    /// Held for a shared step: Jitter2's one worker pool serves one world's step at a time (the game's
    /// and the start-up's hidden burst take turns).
    /// </summary>
    internal static readonly object SharedStepGate = new();

    // the pool is the process's, so is the note that it was limited
    static readonly object PoolGate = new();
    static bool _poolLimited;

    /// <summary>Steps shared among worker threads so far.</summary>
    internal int SharedSteps { get; private set; }

    /// <summary>Jitter2's worker threads wait busy between steps.</summary>
    internal bool Busy { get; private set; }

    /// <summary>Whether a step with this many awake moving bodies shares its work among threads.</summary>
    public static bool StepsInParallel(int awakeBodies) => awakeBodies >= ParallelBodies;

    /// <summary>
    /// How Jitter2's worker threads wait between steps: busy while steps are shared among them, asleep
    /// otherwise. A worker woken from sleep at every step costs more than its part of the step saves
    /// (measured: a 0.2 ms pause between shared steps made each step about 10% slower).
    /// </summary>
    public static World.ThreadModelType WorkersBetweenSteps(bool parallel) =>
        parallel ? World.ThreadModelType.Persistent : World.ThreadModelType.Regular;

    /// <summary>Puts the world back to sleeping workers and sends the busy ones to sleep now (the benchmark's bare world too).</summary>
    public static void LetWorkersRest(World world)
    {
        world.ThreadModel = WorkersBetweenSteps(false);
        Jitter2.Parallelization.ThreadPool.Instance.PauseWorkers();
    }

    /// <summary>Decides the coming step: true when it is shared among the workers, which then wait busy.</summary>
    internal bool BeforeStep(int awakeBodies)
    {
        if (!StepsInParallel(awakeBodies))
        {
            Rest();
            return false;
        }
        SharedSteps++;
        _lastSharedStep = _time.RealNowPrecise;
        if (!Busy)
        {
            Busy = true;
            _world.ThreadModel = WorkersBetweenSteps(true);
        }
        return true;
    }

    /// <summary>Called every frame after its physics steps: a game paused (or slowed to a stop) lets the workers sleep.</summary>
    internal void AfterPhysicsPass()
    {
        if (Busy && _time.RealNowPrecise - _lastSharedStep > WorkersRestAfter) Rest();
    }

    internal void Rest()
    {
        if (!Busy) return;
        Busy = false;
        LetWorkersRest(_world);
    }
}
