/*
 * Plays one run with no window, steps it a fixed number of frames and turns the result into an
 * exit code. Run gets the script, data folder and runtime from GameSetup, opens the start scene,
 * loops over the frames, then closes the recording, writes the report and prints a summary line.
 * It returns 2 when the run cannot be set up or had no attempt to record, 1 when the replay or
 * report was not written, and 0 otherwise. WriteReport reads the runtime as the last frame left
 * it, so it has to run before Run returns and disposes it.
 */
using System.Globalization;
using System.Text.Json;
using CubeAscent.Engine;
using CubeAscent.Game.Account;
using CubeAscent.Game.Content;

namespace CubeAscent.Desktop.Host;

/// <summary>Runs the game for a fixed number of frames at a fixed frame time, with no window.</summary>
public static class HeadlessHost
{
    public static int Run(HostOptions options, TextWriter output, TextWriter errors)
    {
        var scene = GameSetup.StartScene(options);
        // The script is loaded before TakeDataFolder is called, so a script that fails to load
        // ends the run before that step.
        if (!GameSetup.TryLoadScript(options, errors, out var script)) return 2;
        // Declared before the runtime, so it is disposed after it: the folder stays held for as
        // long as the runtime lives.
        using var folder = GameSetup.TakeDataFolder(options, errors);
        if (folder is null) return 2;
        using var runtime = GameSetup.Create(options, logToConsole: false, folder);
        if (script is not null) runtime.InputSource = new ScriptedInput(script);
        if (!GameSetup.KnowsScene(runtime, scene, errors)) return 2;
        var attempts = options.RecordFile is null ? null : new AttemptRecorder(runtime, options.RecordFile, errors);
        var loadedNames = new List<string>();
        // Subscribed before Open, so a load that happens during Open is listed too. A name is
        // added per load, so a scene loaded twice appears twice.
        runtime.Scenes.SceneLoaded += (s, _) => loadedNames.Add(s.Name);
        GameContent.Open(runtime, scene);
        // Parse refuses --headless without --frames, so the 0 only covers options built without
        // that flag. With 0 frames the loop is skipped and the report is still written.
        var frames = options.Frames ?? 0;
        for (var i = 0; i < frames; i++)
        {
            runtime.Frame(options.FrameTime);
            attempts?.AfterFrame(runtime.Time.RealDeltaTime);
        }
        if (attempts is not null)
        {
            // Attempts and Written are read only after End. Both failures below return before the
            // report and the summary line.
            attempts.End();
            if (attempts.Attempts == 0)
            {
                errors.WriteLine($"cubeascent: --record: no level or bot scene was played in this run (it started on \"{scene}\"), so there is no replay to write");
                return 2;
            }
            if (!attempts.Written) return 1;
        }
        var log = runtime.Log;
        if (options.ReportFile is { } report && !WriteReport(runtime, report, frames, loadedNames, errors)) return 1;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless: {frames} frames, scenes loaded: {(loadedNames.Count == 0 ? "none" : string.Join(", ", loadedNames))}; log: {log.Count(LogLevel.Info)} info, {log.Count(LogLevel.Warning)} warnings, {log.Count(LogLevel.Error)} errors"));
        return 0;
    }

    /// <summary>
    /// Caps the listed lines, not the totals, which come from log.Count: 70 warnings give a count
    /// of 70 beside at most 50 lines.
    /// </summary>
    const int ReportedLines = 50;

    /// <summary>
    /// The run as JSON: frames, scenes in load order, every stored preference, the player cube's place, the
    /// clocks, the live particles, the traps left, the balance shown, log counts and the first warnings and errors.
    /// </summary>
    static bool WriteReport(Runtime runtime, string path, int frames, List<string> scenes, TextWriter errors)
    {
        using var buffer = new MemoryStream();
        // This block must close before the buffer is read, because disposing the writer flushes
        // its last bytes into the stream.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("frames", frames);
            json.WriteStartArray("scenes");
            foreach (var name in scenes) json.WriteStringValue(name);
            json.WriteEndArray();
            json.WriteStartObject("prefs");
            foreach (var (key, value) in runtime.Prefs.Snapshot())
            {
                // Int and float preferences stay JSON numbers; other types are written as text.
                switch (value)
                {
                    case int i: json.WriteNumber(key, i); break;
                    case float f: json.WriteNumber(key, f); break;
                    default: json.WriteString(key, value.ToString()); break;
                }
            }
            json.WriteEndObject();
            var player = runtime.FindWithTag(Tags.Player);
            if (player is null)
            {
                json.WriteNull("player");
            }
            else
            {
                var p = player.Transform.Position;
                json.WriteStartObject("player");
                json.WriteString("name", player.Name);
                json.WriteNumber("x", p.X);
                json.WriteNumber("y", p.Y);
                json.WriteNumber("z", p.Z);
                json.WriteEndObject();
            }
            // the clocks as the run left them (slow time shows in the game clock and the scale)
            var time = runtime.Time;
            json.WriteStartObject("time");
            json.WriteNumber("game", time.NowPrecise);
            json.WriteNumber("real", time.RealNowPrecise);
            json.WriteNumber("scale", time.TimeScale);
            json.WriteNumber("physicsStep", time.PhysicsStep);
            json.WriteEndObject();
            // the live particles and where they are: their births and lives are drawn from the runtime's random source
            var particles = runtime.FindAllOfType<ParticleSet>();
            // Folds the positions into one number that two runs can be compared by: particles at
            // (1, 2, 3) and (0, 1, 0) give 6 + 1 = 7. Different places can share a sum, so an
            // equal number is no proof of equal positions.
            var places = 0.0;
            foreach (var set in particles)
                foreach (var p in set.Particles) places += p.Position.X + p.Position.Y + p.Position.Z;
            json.WriteStartObject("particles");
            json.WriteNumber("live", particles.Sum(s => s.Count));
            json.WriteNumber("places", places);
            json.WriteEndObject();
            // what is left of the level's traps (the destruction powers take them out of the scene)
            json.WriteNumber("traps", runtime.FindAllWithTag("Trap").Count);
            // what the balance display shows, on its full-number label (null without one)
            var labels = runtime.FindOfType<GrisAmount>()?.grisAmount ?? [];
            // A missing GrisAmount became an empty list above, so it ends in the same null as a
            // list where no label qualifies.
            if (labels.FirstOrDefault(l => l.Exists() && GrisAmount.IsFullNumber(l)) is { } balance) json.WriteString("balance", balance.Text);
            else json.WriteNull("balance");
            var log = runtime.Log;
            json.WriteStartObject("log");
            json.WriteNumber("info", log.Count(LogLevel.Info));
            json.WriteNumber("warning", log.Count(LogLevel.Warning));
            json.WriteNumber("error", log.Count(LogLevel.Error));
            json.WriteStartArray("lines");
            // Filtering comes before Take, so info lines do not use up the limit.
            foreach (var line in log.Lines.Where(l => l.Level != LogLevel.Info).Take(ReportedLines))
            {
                json.WriteStartObject();
                json.WriteString("level", LogLine.Label(line.Level));
                json.WriteNumber("frame", line.Frame);
                json.WriteString("text", line.Text);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndObject();
        }
        try
        {
            // Made absolute first because a bare name such as "run.json" has an empty directory
            // part, which CreateDirectory rejects.
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, buffer.ToArray());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine($"cubeascent: cannot write the report to \"{path}\": {e.Message}");
            return false;
        }
    }
}
