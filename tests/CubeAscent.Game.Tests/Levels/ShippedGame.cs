using System.Globalization;
using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Game;
using CubeAscent.Game.Tests.Services;

namespace CubeAscent.Game.Tests.Levels;

/// <summary>
/// The whole game headless with its shipped content (menus, every level file, the credits) and fake
/// services: the player presses the menu's buttons and climbs levels with their solved routes.
/// </summary>
sealed class ShippedGame : IDisposable
{
    public const float Dt = 1f / 60f;

    /// <summary>Plays a route's events shifted to start where the level loaded.</summary>
    sealed class RouteInput : IInputSource
    {
        ScriptedInput? _route;
        long _offset;

        public void Start(IReadOnlyList<InputEvent> events, long offset)
        {
            _route = new ScriptedInput(events);
            _offset = offset;
        }

        public void Poll(InputState input, long frame) => _route?.Poll(input, frame - _offset);
    }

    readonly RouteInput _input = new();
    long _levelLoadedAt = -1;

    public ShippedGame(int unlocked)
    {
        Rt = new Runtime();
        HudLayout.UseHeadlessScreen(Rt);
        Services = FakeServices.Register(Rt);
        Services.Cloud.Store("currentLastLevel", unlocked.ToString(CultureInfo.InvariantCulture));
        GameContent.Register(Rt);
        Rt.InputSource = _input;
        Rt.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name.StartsWith(SceneRules.LevelPrefix, StringComparison.Ordinal)) _levelLoadedAt = Rt.Time.FrameCount;
        };
        Rt.Scenes.Load(SceneRules.MainScene);
        // the cloud save's start-up settles and copies the unlocked level into the preferences
        Rt.RunFrames(30, Dt);
    }

    public Runtime Rt { get; }
    public FakeServices Services { get; }

    public string[] LoadedScenes => Rt.Scenes.Loaded.Select(s => s.Name).ToArray();

    /// <summary>Presses the button of the object at this path (from a root object, active or not), inside a frame as a press does, and lets two frames pass.</summary>
    public void Press(string path)
    {
        var parts = path.Split('/');
        var t = (Rt.Find(parts[0]) ?? throw new InvalidOperationException($"no active object \"{parts[0]}\"")).Transform;
        foreach (var part in parts.Skip(1))
            t = t.Find(part) ?? throw new InvalidOperationException($"no \"{part}\" on the way to \"{path}\"");
        var button = t.GameObject.GetComponent<Button>() ?? throw new InvalidOperationException($"\"{path}\" is no button");
        Rt.InFrame(() => button.OnClick.Invoke());
        Rt.RunFrames(2, Dt);
    }

    /// <summary>Climbs the loaded level with its route from tests/routes; true once its black hole has completed it.</summary>
    public bool Climb(int level)
    {
        var events = InputScript.Load(Routes.OfLevel(level));
        _input.Start(events, _levelLoadedAt);
        var limit = Rt.Time.FrameCount + events[^1].Frame + 600;
        var completed = false;
        while (!completed && Rt.Time.FrameCount < limit)
        {
            Rt.Frame(Dt);
            completed = Rt.FindOfType<BlackHole>() is { levelCompleted: true };
        }
        // the goal's sequence ends and the complete panel opens
        Rt.RunFrames(120, Dt);
        return completed;
    }

    public void Dispose() => Rt.Dispose();
}
