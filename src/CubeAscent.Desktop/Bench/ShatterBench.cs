using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CubeAscent.Desktop.Host;
using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Game;

namespace CubeAscent.Desktop.Bench;

/// <summary>
/// `cubeascent bench shatter`: level 2 in the window with the game's content and services. Within one
/// second the player cube dies (the whole death: sound, burst, the revive panel a second later) and two
/// more cubes of its skin burst beside it, 3 x 343 = 1,029 pieces flying and tumbling onto the platforms.
/// Then the frame time (update with physics, then draw) over the following three seconds, worst and mean,
/// after one untimed round so the JIT has settled.
/// </summary>
public static class ShatterBench
{
    const float FrameTime = 1f / 60f;
    const int Settle = 30;
    // the bursts at 0, 0.45 and 0.9 s
    static readonly int[] BurstFrames = [0, 27, 54];
    const int Following = 180;
    const double GoalMs = 16.7;
    /// <summary>The update with physics of any frame, the bursts' own included, keeps to this (a 144 Hz frame).</summary>
    const double UpdateGoalMs = 6.9;
    const int Rounds = 3;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (args.Count > 0)
        {
            errors.WriteLine($"cubeascent: bench shatter takes no arguments, not \"{args[0]}\"");
            return 2;
        }
        using var folder = new BenchFolder("shatter");
        var dataDir = folder.Path;
        var options = HostOptions.Parse(["--data-dir", dataDir, "--offline"]);
        using var runtime = GameSetup.Create(options, logToConsole: false);
        // timed as live play runs it: the regular solver, a burst's code compiled before the first
        runtime.Physics.Repeatable = false;
        runtime.Time.PhysicsBudget = WindowHost.LivePhysicsBudget;
        PhysicsWarmUp.Run();
        using var window = BenchCommand.OpenWindow(runtime, "shatter", errors);
        if (window is null) return 3;
        runtime.InputSource = new ScriptedInput([]);

        Round? warm = null;
        var rounds = new List<Round>();
        for (var r = 0; r <= Rounds; r++)
        {
            var round = Play(runtime, window, errors);
            if (round is null) return 1;
            if (r == 0) warm = round;
            else rounds.Add(round);
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench shatter: Level 2, {window.Width}x{window.Height}, 3 bursts at {string.Join(", ", BurstFrames.Select(f => (f * FrameTime).ToString("F2", CultureInfo.InvariantCulture)))} s ({rounds[0].Pieces} pieces), then {Following} frames ({Following * FrameTime:F0} s) at {1 / FrameTime:F0} fps; {Rounds} rounds after 1 untimed"));
        foreach (var (round, i) in rounds.Select((x, i) => (x, i + 1)))
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  round {i}: frame mean {round.Frame.Mean:F2} ms, 95% under {round.Frame.Percentile(0.95):F2} ms, worst {round.Frame.Worst:F2} ms (update with physics: mean {round.Update.Mean:F2}, worst {round.Update.Worst:F2}, of which inside Jitter2's steps: mean {round.Jitter.Mean:F2}, worst {round.Jitter.Worst:F2}; draw: mean {round.Draw.Mean:F2}, worst {round.Draw.Worst:F2}); burst frames worst {round.BurstWorst:F2} ms; {round.PiecesAtEnd} pieces left at the end"));
        var worst = rounds.Max(x => x.Frame.Worst);
        var mean = rounds.Average(x => x.Frame.Mean);
        var burstWorst = rounds.Max(x => x.BurstWorst);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  following 3 s: mean {mean:F2} ms, worst {worst:F2} ms (goal: worst under {GoalMs} ms: {(worst < GoalMs ? "met" : "not met")}); the burst frames themselves: worst {burstWorst:F2} ms"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  untimed first round (JIT): following 3 s worst {warm!.Frame.Worst:F2} ms, burst frames worst {warm.BurstWorst:F2} ms"));
        var updates = rounds.Select(x => x.UpdateWorst).Order().ToList();
        var median = updates[updates.Count / 2];
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  update with physics, burst frames included: worst per round {string.Join(", ", rounds.Select(x => x.UpdateWorst.ToString("F2", CultureInfo.InvariantCulture)))} ms, median {median:F2} ms (goal: under {UpdateGoalMs} ms: {(median < UpdateGoalMs ? "met" : "not met")}); the first (cold) round's worst {warm.UpdateWorst:F2} ms ({(warm.UpdateWorst < UpdateGoalMs ? "within" : "over")})"));
        output.WriteLine($"  frames whose physics went over live play's budget of one 60 Hz frame (time dropped): {runtime.Time.FramesOverBudget}");
        return 0;
    }

    /// <summary>One round's figures; the worst update with physics counts the burst frames too.</summary>
    sealed record Round(Times Frame, Times Update, Times Draw, Times Jitter, double BurstWorst, double UpdateWorst, int Pieces, int PiecesAtEnd);

    sealed class Times
    {
        readonly List<double> _all = new();
        public double Worst => _all.Count == 0 ? 0 : _all.Max();
        public double Mean => _all.Count == 0 ? 0 : _all.Average();

        /// <summary>The time that this share of the frames stays under.</summary>
        public double Percentile(double share)
        {
            if (_all.Count == 0) return 0;
            var sorted = _all.Order().ToList();
            return sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Count) - 1, 0, sorted.Count - 1)];
        }

        public void Add(double ms) => _all.Add(ms);
    }

    /// <summary>One round: level 2 freshly opened, the bursts, the three seconds after.</summary>
    static Round? Play(Runtime runtime, GameWindow window, TextWriter errors)
    {
        GameContent.Open(runtime, "Level 2");
        for (var i = 0; i < Settle; i++) Frame(runtime, window);
        var cube = runtime.FindWithTag(Tags.Player);
        var death = cube?.GetComponent<PlayerDeath>();
        var template = runtime.Templates.Load(RevivePlayer.PlayerTemplatePath(runtime.Prefs.GetInt(Keys.SelectedPlayer, 1)));
        if (cube is null || death is null || template is null)
        {
            errors.WriteLine("cubeascent: bench shatter: level 2 has no player cube to burst");
            return null;
        }
        var start = cube.Transform.Position;
        // the other two burst up and to either side of the first, inside the view
        Vector3[] places = [start, start + new Vector3(-2.2f, 1.8f, 0), start + new Vector3(-0.6f, 3.2f, 0)];

        var burstWorst = 0.0;
        var updateWorst = 0.0;
        var frame = new Times();
        var update = new Times();
        var draw = new Times();
        var jitter = new Times();
        var last = BurstFrames[^1];
        var pieces = 0;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        for (var f = 0; f <= last + Following; f++)
        {
            var burst = Array.IndexOf(BurstFrames, f);
            var inJitter = runtime.Physics.JitterStepTime;
            var (u, d) = burst >= 0
                ? Frame(runtime, window, () => new GameObject(runtime, "Detonator").AddComponent(new Detonator(burst, death, template, places[burst])))
                : Frame(runtime, window);
            if (burst >= 0) burstWorst = Math.Max(burstWorst, u + d);
            updateWorst = Math.Max(updateWorst, u);
            if (f == last) pieces = runtime.FindAllWithTag(Tags.LittleCube).Count();
            else if (f > last)
            {
                frame.Add(u + d);
                update.Add(u);
                draw.Add(d);
                jitter.Add((runtime.Physics.JitterStepTime - inJitter).TotalMilliseconds);
            }
        }
        var piecesAtEnd = runtime.FindAllWithTag(Tags.LittleCube).Count();
        runtime.Scenes.Load(SceneRules.MainScene, LoadMode.Replace);
        Frame(runtime, window);
        return new Round(frame, update, draw, jitter, burstWorst, updateWorst, pieces, piecesAtEnd);
    }

    /// <summary>
    /// Sets off one burst in the frame's update, as game code would: the first is the player's death, the
    /// others are fresh cubes of its skin bursting where they are made.
    /// </summary>
    sealed class Detonator(int index, PlayerDeath death, Template template, Vector3 place) : Behaviour
    {
        protected override void OnFrame()
        {
            Destroy(GameObject);
            if (index == 0)
            {
                death.KillPlayer();
                return;
            }
            var copy = Runtime.Instantiate(template, place, Quaternion.Identity);
            copy.GetComponent<Explode>()!.DeathPlayerAnimation();
        }
    }

    static (double Update, double Draw) Frame(Runtime runtime, GameWindow window, Action? beforeFrame = null)
    {
        var watch = Stopwatch.StartNew();
        beforeFrame?.Invoke();
        runtime.Frame(FrameTime);
        var u = watch.Elapsed.TotalMilliseconds;
        window.Draw(runtime);
        return (u, watch.Elapsed.TotalMilliseconds - u);
    }
}
