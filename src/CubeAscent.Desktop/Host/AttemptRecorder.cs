using System.Text.Json;
using CubeAscent.Engine;
using CubeAscent.Game.Account;
using CubeAscent.Game.Boards;
using CubeAscent.Game.Content.Levels;

namespace CubeAscent.Desktop.Host;

/// <summary>
/// Records every attempt of a run, in the window and headless alike: from the frame a level or bot scene
/// is loaded until the next one is, the scene is left or the run ends. Each attempt's replay holds the
/// input the game consumed in each of its frames (whatever device it came from), each frame's time step,
/// the frames whose physics a live frame's budget cut short, the chosen cube and the outcome. With
/// --record FILE each attempt's replay is written to FILE when it ends, so FILE holds the last one.
/// The level-complete panel asks it for the completed attempt's replay (<see cref="IAttemptReplay"/>).
/// </summary>
public sealed class AttemptRecorder : IAttemptReplay
{
    readonly Runtime _runtime;
    readonly RecordingInput _input;
    readonly string? _file;
    readonly TextWriter _errors;
    readonly List<(int Frame, int Steps)> _cuts = new();
    ReplayRecorder? _recorder;
    bool _cubeSeen;
    int _launches;
    Scene? _scene;
    Scene? _next;
    int _width, _height;

    /// <summary>Wraps the runtime's input source (set it first) and listens for level loads; make it before the first scene opens.</summary>
    public AttemptRecorder(Runtime runtime, string? file, TextWriter errors)
    {
        _runtime = runtime;
        _file = file;
        _errors = errors;
        _input = new RecordingInput(runtime.InputSource ?? new ScriptedInput([]), runtime);
        runtime.InputSource = _input;
        runtime.Scenes.SceneLoaded += (scene, _) =>
        {
            if (Replay.LevelFileOf(scene.Name) is null) return;
            // a load outside a frame (the first scene opened) starts the attempt at once; one at a frame's
            // end starts it once that frame, the last of the attempt before, is counted
            if (runtime.InFrame) _next = scene;
            else Start(scene);
        };
        runtime.Services.Register<IAttemptReplay>(this);
    }

    /// <summary>Attempts recorded so far (ended or going on).</summary>
    public int Attempts { get; private set; }

    /// <summary>The replay of the last attempt that ended, or null.</summary>
    public Replay? Last { get; private set; }

    /// <summary>False once a replay could not be written to the --record file.</summary>
    public bool Written { get; private set; } = true;

    void Start(Scene scene)
    {
        End();
        _scene = scene;
        _recorder = new ReplayRecorder(_runtime);
        _input.Restart(_runtime.Time.FrameCount);
        _cuts.Clear();
        _width = _runtime.Screen.Width;
        _height = _runtime.Screen.Height;
        _cubeSeen = false;
        _launches = 0;
        Attempts++;
    }

    /// <summary>After every frame, with the (clamped) step it ran.</summary>
    public void AfterFrame(float step)
    {
        if (_recorder is not null)
        {
            _recorder.AfterFrame(_runtime, step);
            if (!_cubeSeen && _runtime.FindWithTag(Tags.Player) is not null)
            {
                _cubeSeen = true;
                _runtime.Log.Info($"replay: recording attempt {Attempts} at {_scene!.Name}, its cube in play");
            }
            if (_recorder.Launches != _launches)
            {
                _launches = _recorder.Launches;
                _runtime.Log.Info($"replay: attempt {Attempts} at {_scene!.Name}: launch {_launches}");
            }
            if (_runtime.Time.LastFrameCut is { } cut) _cuts.Add((_recorder.Steps.Sum(s => s.Frames), cut));
            if (_scene is { IsLoaded: false }) End();
        }
        if (_next is { } next)
        {
            _next = null;
            if (next.IsLoaded) Start(next);
        }
    }

    /// <summary>The attempt going on, as a replay of its frames so far; null when none is.</summary>
    public Replay? Current() => _recorder is null || _scene is null ? null : Build(_scene.Name, _recorder);

    public byte[]? CompletedReplay()
    {
        try
        {
            return Current() is { Outcome.Completed: true } replay ? replay.ToJson() : null;
        }
        catch (JsonException e)
        {
            _runtime.Log.Warning($"The attempt's replay could not be made: {e.Message}");
            return null;
        }
    }

    /// <summary>Ends the attempt going on (the run is over): its replay becomes <see cref="Last"/> and is written with --record.</summary>
    public void End()
    {
        if (_recorder is null || _scene is null) return;
        var replay = Build(_scene.Name, _recorder);
        _recorder = null;
        _scene = null;
        Last = replay;
        if (_file is not null && !Write(replay, _file, _errors)) Written = false;
    }

    Replay Build(string scene, ReplayRecorder recorder)
    {
        var file = Replay.LevelFileOf(scene)!;
        return new Replay
        {
            Game = GameVersion.Text,
            Scene = scene,
            LevelFile = file,
            LevelSha256 = Replay.Sha256Of(LevelFile.ShippedBytes(file)!),
            ScreenWidth = _width,
            ScreenHeight = _height,
            Cube = _runtime.Prefs.GetInt(Keys.SelectedPlayer, OwnedList.FreeCubes[0]),
            Steps = recorder.Steps.ToList(),
            Cuts = _cuts.ToList(),
            Input = InputScript.Format(_input.Events),
            Outcome = recorder.Outcome(_runtime),
        };
    }

    /// <summary>Writes the replay to <paramref name="path"/>; false, with one line, when it cannot.</summary>
    public static bool Write(Replay replay, string path, TextWriter errors)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, replay.ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or JsonException)
        {
            errors.WriteLine($"cubeascent: cannot write the replay to \"{path}\": {e.Message}");
            return false;
        }
    }
}
