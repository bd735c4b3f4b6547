using System.Globalization;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Game.Account;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Ghosts;

/// <summary>
/// On a level: shows the player's best completed run of it as a <see cref="Ghost"/> (or the path handed
/// to <see cref="Ghost.RaceNext"/>), records this attempt's path, and when the level is completed faster
/// than that best (or for the first time) keeps this run as the new best in the player's cloud save,
/// under "ghost" and the level's number. A run longer than <see cref="GhostPath.MaxSeconds"/> is not kept
/// (the earlier best stays), and said in the log.
/// </summary>
public sealed class GhostKeeper : Behaviour
{
    readonly GhostPathRecorder _recorder = new();
    BlackHole? _hole;
    int? _level;
    Task<(GhostPath? Path, bool Failed)> _best = Task.FromResult<(GhostPath?, bool)>((null, true));
    bool _done;

    /// <summary>The ghost on show in this attempt, once there is one.</summary>
    public Ghost? Shown { get; private set; }

    /// <summary>This attempt's path so far (completed or not), for a replay's viewer.</summary>
    public GhostPath? PathSoFar => _recorder.Finish();

    /// <summary>Done once this attempt's run has been kept or turned down (true: kept as the new best).</summary>
    public Task<bool> Kept => _kept.Task;

    readonly TaskCompletionSource<bool> _kept = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Game seconds since the attempt's first frame; null before it.</summary>
    public float? AttemptClock() => _recorder.Started ? _recorder.Clock : null;

    public static string CloudKey(int level) => Keys.Cloud.GhostPrefix + level.ToString(CultureInfo.InvariantCulture);

    protected override void OnStart()
    {
        _hole = GameObject.GetComponentInChildren<BlackHole>(includeInactive: true);
        if (SceneRules.PlayedScene(Runtime) is { } scene && SceneRules.IsLevelScene(scene.Name) && SceneRules.TryGetNumber(scene.Name, out var n)) _level = n;
        if (_level is null) return;
        _best = LoadBest(_level.Value);
        if (Ghost.TakeRace(Runtime) is { } raced)
        {
            Shown = Ghost.Show(Runtime, raced, Transform, AttemptClock);
            return;
        }
        RunAsync(async () =>
        {
            if ((await _best).Path is { } best && this.Exists() && !_done) Shown = Ghost.Show(Runtime, best, Transform, AttemptClock);
        });
    }

    /// <summary>The stored best, or none; Failed when the save could not be read (then nothing replaces what it holds).</summary>
    async Task<(GhostPath? Path, bool Failed)> LoadBest(int level)
    {
        if (CloudSave.Instance is not { } cloud) return (null, true);
        // a level opened first asks before the store has started up
        await cloud.StartedUp;
        var (item, failed) = await cloud.Read(CloudKey(level));
        if (item is null) return (null, failed);
        var path = GhostPath.Parse(item.Value, out var problem);
        if (path is null) Runtime.Log.Warning($"ghost of level {level}: the stored best run cannot be read ({problem}); it is replaced by the next completed run");
        return (path, false);
    }

    protected override void OnFrame()
    {
        if (_done || _level is null) return;
        var cube = FindWithTag(Tags.Player);
        _recorder.Frame(Time.DeltaTime, cube is null ? null : (cube.Transform.Position, cube.Transform.Rotation));
        if (_hole is { levelCompleted: true })
        {
            _done = true;
            _ = Keep(_level.Value, _recorder.Finish());
        }
    }

    /// <summary>Stores the run as the level's best when it is faster than the stored one; never throws.</summary>
    async Task Keep(int level, GhostPath? run)
    {
        var runtime = Runtime;
        try
        {
            if (run is null)
            {
                runtime.Log.Info($"ghost of level {level}: this run took more than {GhostPath.MaxSeconds:0} s and is not kept as a ghost");
                _kept.TrySetResult(false);
                return;
            }
            var (best, failed) = await _best;
            if (failed)
            {
                runtime.Log.Info($"ghost of level {level}: the stored best run could not be read, so this run does not replace it");
                _kept.TrySetResult(false);
                return;
            }
            if (best is not null && best.CompletedAfter <= run.CompletedAfter)
            {
                _kept.TrySetResult(false);
                return;
            }
            // the level's progress comes first: its unlock and reward are stored before the ghost is
            try
            {
                if (_hole is not null) await _hole.Completion;
            }
            catch (Exception)
            {
                // the completion logs its own failure; the ghost is kept all the same
            }
            if (CloudSave.Instance is not { } cloud)
            {
                _kept.TrySetResult(false);
                return;
            }
            await cloud.SaveData(CloudKey(level), CloudValue.FromText(run.ToText()));
            runtime.Log.Info(string.Create(CultureInfo.InvariantCulture, $"ghost of level {level}: best run kept ({run.CompletedAfter:0.00} s)"));
            _kept.TrySetResult(true);
        }
        catch (Exception e)
        {
            runtime.Log.Warning($"ghost of level {level}: the run could not be kept: {e.Message}");
            _kept.TrySetResult(false);
        }
    }
}
