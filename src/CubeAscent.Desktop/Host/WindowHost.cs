using System.Globalization;
using System.Runtime.InteropServices;
using CubeAscent.Desktop.Audio;
using CubeAscent.Desktop.Input;
using CubeAscent.Desktop.Rendering;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Game.Content;
using CubeAscent.Platform.Device;
using Raylib_cs;

namespace CubeAscent.Desktop.Host;

/// <summary>
/// Plays the game in a window: update, then draw, every frame at the game's target frame rate.
/// F11 switches full screen, F12 saves a screenshot. With --screenshot FILE --frames N it draws N
/// frames at the fixed frame time instead, saves the last one as PNG and exits.
/// </summary>
public static class WindowHost
{
    public static int Run(HostOptions options, TextWriter output, TextWriter errors)
    {
        var screenshot = options.ScreenshotFile;
        if (screenshot is not null && !screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            errors.WriteLine($"cubeascent: --screenshot writes PNG; give a file name ending in .png, not \"{screenshot}\"");
            return 2;
        }
        if (!GameSetup.TryLoadScript(options, errors, out var script)) return 2;
        // the slow pieces of the first frame that need neither the runtime nor the window start now, on
        // worker threads, while the runtime is made and the window opens: the font's glyphs, the music,
        // sounds and painted pictures, and Jitter2's worker pool (made with a thread per processor, then
        // cut down to ours: 40-60 ms of the runtime's making otherwise)
        var glyphs = GameFont.RasteriseInBackground();
        _ = Task.Run(GameContent.Prepare);
        _ = Task.Run(WorkerPolicy.LimitWorkers);
        var scene = GameSetup.StartScene(options);
        using var folder = GameSetup.TakeDataFolder(options, errors);
        if (folder is null) return 2;
        // the runtime and its services are made on a thread of their own while the window opens here (both
        // take a good part of the start); what the window logs meanwhile is handed on to the runtime's log
        var making = MakeRuntime(options, folder);
        using var early = new Log { CollapseRepeats = false };
        var width = options.ScreenGiven ? options.ScreenWidth : GameWindow.DefaultWidth;
        var height = options.ScreenGiven ? options.ScreenHeight : GameWindow.DefaultHeight;
        using var window = GameWindow.TryOpen(width, height, GameVersion.Line, early, out var problem, glyphs);
        using var runtime = making.Take();
        HandOn(early, runtime.Log);
        if (!GameSetup.KnowsScene(runtime, scene, errors)) return 2;
        if (window is null)
        {
            errors.WriteLine($"cubeascent: {problem}");
            return 3;
        }
        // a played window of the default size fits the screen it opens on; scripted and screenshot runs keep their size
        if (!options.ScreenGiven && script is null && screenshot is null) window.FitToMonitor();
        window.SyncScreen(runtime);
        // live play steps the physics in its repeatable mode too, so every attempt's replay plays the same
        // anywhere; a frame's steps keep to a budget (a frame cut short is in the replay) and a burst's
        // steps are compiled before the first death
        if (script is null && screenshot is null)
        {
            runtime.Time.PhysicsBudget = LivePhysicsBudget;
            WarmUpPhysics(runtime.Log);
        }
        using var devices = script is null && screenshot is null ? new DesktopInput(X11ButtonWatch.TryOpen()) : null;
        runtime.InputSource = script is not null ? new ScriptedInput(script) : devices ?? (IInputSource)new DesktopInput();
        using var audio = screenshot is null ? RaylibAudioOutput.TryOpen(runtime.Log) : null;
        AudioSystem.Of(runtime).Output = audio;
        var world = RenderWorld.Of(runtime);
        if (runtime.Services.TryGet<IDevice>() is EmbeddedDevice device)
            device.Vibrated += () => world.Shake.Start();

        // every attempt at a level is recorded (the level-complete panel submits it); --record writes it
        var attempts = screenshot is null ? new AttemptRecorder(runtime, options.RecordFile, errors) : null;
        GameContent.Open(runtime, scene);
        if (screenshot is not null) return Screenshot(runtime, window, options, screenshot, output, errors);
        Play(runtime, window, options, attempts!);
        attempts!.End();
        return attempts.Written ? 0 : 1;
    }

    /// <summary>The runtime being made on a thread of its own; <see cref="Take"/> waits for it and makes this thread its main one.</summary>
    sealed class RuntimeInTheMaking(Thread thread, Func<Runtime?> made, Func<Exception?> failure)
    {
        public Runtime Take()
        {
            thread.Join();
            if (failure() is { } e) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
            var runtime = made()!;
            runtime.MoveToThisThread();
            return runtime;
        }
    }

    static RuntimeInTheMaking MakeRuntime(HostOptions options, DataFolder folder)
    {
        Runtime? runtime = null;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                runtime = GameSetup.Create(options, logToConsole: true, folder);
                // the window reads nothing back from the log: it keeps no lines in memory (they go to the console and the file)
                runtime.Log.CaptureLimit = 0;
            }
            catch (Exception e)
            {
                failure = e;
            }
        })
        { Name = "runtime start", IsBackground = true };
        thread.Start();
        return new RuntimeInTheMaking(thread, () => runtime, () => failure);
    }

    /// <summary>The lines written before the runtime's log was there, and every later one, go to it.</summary>
    static void HandOn(Log early, Log log)
    {
        foreach (var line in early.Lines) log.Write(line.Level, line.Text);
        early.CaptureLimit = 0;
        early.Written += line => log.Write(line.Level, line.Text);
    }

    /// <summary>
    /// The shortest and longest frame time a live frame steps: a frame longer than a replay may hold (a
    /// stall, a dragged window) runs as the longest, and a first frame of no length as the shortest.
    /// </summary>
    public const float MinFrameTime = 1f / 1000, MaxFrameTime = Replay.MaxStep;

    /// <summary>Live play's physics steps take at most one 60 Hz frame of real time a frame.</summary>
    public const double LivePhysicsBudget = 1.0 / 60;

    /// <summary>A hidden burst on a background thread while the menu comes up.</summary>
    static void WarmUpPhysics(Log log) => Task.Run(() =>
    {
        try
        {
            PhysicsWarmUp.Run();
        }
        catch (Exception e)
        {
            // only the first death's smoothness is at stake
            log.Warning($"physics warm-up stopped: {e.Message}");
        }
    });

    static void Play(Runtime runtime, GameWindow window, HostOptions options, AttemptRecorder attempts)
    {
        var fps = -1;
        var frames = options.Frames;
        var habits = new DesktopHabits(runtime);
        // a terminal's Ctrl+C or the session's TERM ends the game as closing its window does: the frame
        // in hand finishes, the attempt's replay and the preferences are written
        var stop = 0;
        void Stop(PosixSignalContext signal)
        {
            signal.Cancel = true;
            Interlocked.Exchange(ref stop, 1);
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        for (long n = 0; !window.CloseRequested && Volatile.Read(ref stop) == 0 && (frames is null || n < frames); n++)
        {
            if (runtime.Time.TargetFrameRate != fps)
            {
                fps = runtime.Time.TargetFrameRate;
                Raylib.SetTargetFPS(Math.Max(0, fps));
            }
            habits.BeforeFrame();
            window.SyncScreen(runtime);
            runtime.Frame(Math.Clamp(Raylib.GetFrameTime(), MinFrameTime, MaxFrameTime));
            attempts.AfterFrame(runtime.Time.RealDeltaTime);
            habits.AfterFrame();
            var shot = window.Draw(runtime, capture: Raylib.IsKeyPressed(KeyboardKey.F12));
            if (shot is not null) SaveF12(runtime, shot);
            if (n == 0) LogFirstFrame(runtime.Log);
        }
    }

    /// <summary>
    /// `cubeascent replay FILE`: the replay plays in a window, its recorded steps and input driving the
    /// game as verify plays it (a fresh data folder of its own), at the pace it was recorded; the player
    /// only watches. At its end the last frame stays and the outcome is printed. Escape (or closing the
    /// window) leaves, at any time. 0 when it came out as it claims, 1 when not, 2 refused, 3 no window.
    /// </summary>
    public static int Watch(Replay replay, TextWriter output, TextWriter errors)
    {
        var dir = Directory.CreateTempSubdirectory("cubeascent-watch-");
        try
        {
            var frames = replay.Steps.Sum(s => s.Frames);
            var options = HostOptions.Parse(["--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--scene", replay.Scene, "--data-dir", dir.FullName,
                "--screen", string.Create(CultureInfo.InvariantCulture, $"{replay.ScreenWidth}x{replay.ScreenHeight}")]);
            IReadOnlyList<InputEvent> script;
            try
            {
                script = InputScript.Parse(replay.Input, "the replay's input");
            }
            catch (InputScriptException e)
            {
                errors.WriteLine($"cubeascent: {e.Message}");
                return 2;
            }
            var glyphs = GameFont.RasteriseInBackground();
            using var folder = GameSetup.TakeDataFolder(options, errors);
            if (folder is null) return 2;
            using var runtime = GameSetup.Create(options, logToConsole: false, folder);
            runtime.Log.CaptureLimit = 0;
            using var window = GameWindow.TryOpen(replay.ScreenWidth, replay.ScreenHeight, $"{GameVersion.Line}: replay of {replay.Scene} (Escape leaves)", runtime.Log, out var problem, glyphs);
            if (window is null)
            {
                errors.WriteLine($"cubeascent: {problem}");
                return 3;
            }
            window.SyncScreen(runtime);
            runtime.Prefs.SetInt(Keys.SelectedPlayer, replay.Cube);
            runtime.InputSource = new ScriptedInput(script);
            using var audio = RaylibAudioOutput.TryOpen(runtime.Log);
            AudioSystem.Of(runtime).Output = audio;
            var recorder = new ReplayRecorder(runtime);
            GameContent.Open(runtime, replay.Scene);
            Raylib.SetTargetFPS(0);
            bool Leave() => window.CloseRequested || Raylib.IsKeyPressed(KeyboardKey.Escape);
            var frame = 0;
            var cut = 0;
            var due = Raylib.GetTime();
            foreach (var (count, step) in replay.Steps)
            {
                for (var i = 0; i < count; i++)
                {
                    if (Leave()) return 0;
                    frame++;
                    if (cut < replay.Cuts.Count && replay.Cuts[cut].Frame == frame) runtime.Time.CutNextFrameAfter = replay.Cuts[cut++].Steps;
                    window.SyncScreen(runtime);
                    runtime.Frame(step);
                    recorder.AfterFrame(runtime, step);
                    window.Draw(runtime);
                    // at the pace it was played: each frame shows for its own step (a late frame is not made up for)
                    due = Math.Max(due + step, Raylib.GetTime() - MaxFrameTime);
                    var wait = due - Raylib.GetTime();
                    if (wait > 0) Raylib.WaitTime(wait);
                }
            }
            var played = recorder.Outcome(runtime);
            output.WriteLine("replay: " + played.Describe(replay.Scene));
            var why = played.Mismatch(replay.Outcome);
            output.WriteLine(why is null ? "replay: matches its claim" : "replay: does not match its claim: " + why);
            output.WriteLine("replay: ended; Escape leaves");
            output.Flush();
            Raylib.SetTargetFPS(30);
            while (!Leave()) window.Draw(runtime);
            return why is null ? 0 : 1;
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>How long the start took, from the process's start to its first frame on screen.</summary>
    static void LogFirstFrame(Log log)
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        var ms = (DateTime.Now - process.StartTime).TotalMilliseconds;
        log.Info(string.Create(CultureInfo.InvariantCulture, $"first frame drawn {ms:F0} ms after the start"));
    }

    static int Screenshot(Runtime runtime, GameWindow window, HostOptions options, string file, TextWriter output, TextWriter errors)
    {
        var frames = Math.Max(1, options.Frames ?? 1);
        Snapshot? shot = null;
        for (var n = 0; n < frames; n++)
        {
            window.SyncScreen(runtime);
            runtime.Frame(options.FrameTime);
            shot = window.Draw(runtime, capture: n == frames - 1);
        }
        if (!GameWindow.SavePng(shot!, file, out var error))
        {
            errors.WriteLine($"cubeascent: screenshot failed: {error}");
            return 1;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"screenshot: {Path.GetFullPath(file)} ({shot!.Width}x{shot.Height}, {frames} frames)"));
        return 0;
    }

    static void SaveF12(Runtime runtime, Snapshot shot)
    {
        var dir = Path.Combine(runtime.DataDir ?? Environment.CurrentDirectory, "screenshots");
        var path = Path.Combine(dir, $"cubeascent-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.png");
        if (GameWindow.SavePng(shot, path, out var error)) runtime.Log.Info($"screenshot saved: {path}");
        else runtime.Log.Warning($"screenshot failed: {error}");
    }
}
