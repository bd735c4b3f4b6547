using System.Globalization;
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
        // live play takes the faster solver and compiles a burst's steps before the first death;
        // a scripted or screenshot run stays repeatable
        if (script is null && screenshot is null)
        {
            runtime.Physics.Repeatable = false;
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

        GameContent.Open(runtime, scene);
        return screenshot is null
            ? Play(runtime, window, options)
            : Screenshot(runtime, window, options, screenshot, output, errors);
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

    static int Play(Runtime runtime, GameWindow window, HostOptions options)
    {
        var fps = -1;
        var frames = options.Frames;
        var habits = new DesktopHabits(runtime);
        for (long n = 0; !window.CloseRequested && (frames is null || n < frames); n++)
        {
            if (runtime.Time.TargetFrameRate != fps)
            {
                fps = runtime.Time.TargetFrameRate;
                Raylib.SetTargetFPS(Math.Max(0, fps));
            }
            habits.BeforeFrame();
            window.SyncScreen(runtime);
            runtime.Frame(Raylib.GetFrameTime());
            habits.AfterFrame();
            var shot = window.Draw(runtime, capture: Raylib.IsKeyPressed(KeyboardKey.F12));
            if (shot is not null) SaveF12(runtime, shot);
            if (n == 0) LogFirstFrame(runtime.Log);
        }
        return 0;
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
