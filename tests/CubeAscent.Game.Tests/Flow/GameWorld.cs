using System.Globalization;
using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Content.Levels;
using CubeAscent.Game.Tests.Services;

namespace CubeAscent.Game.Tests.Flow;

/// <summary>
/// The game as it plays, headless: the real "Main Scene" (canvas, panels, ads, cloud save) with fake
/// services, the player templates, "Credits Scene", and small level and bot scenes built from level data
/// in code: a floor with the spawn point on it, the black hole far above, traps and energy where a test
/// puts them.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    readonly Dictionary<int, (IReadOnlyList<LevelBox> Traps, IReadOnlyList<LevelPoint> Energy)> _extras = new();

    public GameWorld(int unlocked = 1)
    {
        Rt = new Runtime();
        Services = FakeServices.Register(Rt);
        Services.Cloud.Store("currentLastLevel", unlocked.ToString(CultureInfo.InvariantCulture));
        PlayerTemplates.Register(Rt);
        Rt.Catalog.Add(SceneRules.MainScene, _ => MainSceneBuilder.Build(Rt));
        Rt.Catalog.Add(SceneRules.CreditsScene, _ => CreditsSceneBuilder.Build(Rt));
        for (var n = 1; n <= SceneRules.LevelCount; n++) AddPlayedScene(SceneRules.LevelSceneName(n), n);
        for (var n = SceneRules.FirstBot; n <= SceneRules.LastBot; n++) AddPlayedScene(SceneRules.BotSceneName(n), n);
        Rt.Scenes.Load(SceneRules.MainScene);
        // the cloud save's start-up settles and copies the unlocked level into the preferences
        Rt.RunFrames(30, Dt);
    }

    public Runtime Rt { get; }
    public FakeServices Services { get; }

    /// <summary>Gives level (or bot scene) <paramref name="number"/> traps and energy items for its next load.</summary>
    public void Furnish(int number, IReadOnlyList<LevelBox>? traps = null, IReadOnlyList<LevelPoint>? energy = null) =>
        _extras[number] = (traps ?? [], energy ?? []);

    /// <summary>Opens a level or bot scene beside the main scene, as Play does, and lets it start.</summary>
    public void Play(string scene, int frames = 5)
    {
        Rt.Scenes.Load(scene, LoadMode.Additive);
        Rt.RunFrames(frames, Dt);
    }

    /// <summary>Runs <paramref name="action"/> inside the next frame (in its per-frame step), as a button press does.</summary>
    public void InFrame(Action action) => Rt.InFrame(action);

    public void Click(GameObject buttonObject) => InFrame(() => buttonObject.GetComponent<Button>()!.OnClick.Invoke());

    public void RunSeconds(float seconds, float dt = Dt) => Rt.RunFrames((int)MathF.Round(seconds / dt), dt);

    public string[] LoadedScenes => Rt.Scenes.Loaded.Select(s => s.Name).ToArray();

    public GameObject Object(string name) => Rt.Find(name) ?? throw new InvalidOperationException($"no active object \"{name}\"");

    /// <summary>An object of the main canvas by its path below "GameIn", active or not.</summary>
    public GameObject Canvas(string path)
    {
        var t = Object("GameIn").Transform;
        foreach (var part in path.Split('/'))
            t = t.Find(part) ?? throw new InvalidOperationException($"no \"{part}\" on the way to \"{path}\"");
        return t.GameObject;
    }

    public List<string> Lines(LogLevel level) => Rt.Log.Texts(level).ToList();

    void AddPlayedScene(string name, int number) =>
        Rt.Catalog.Add(name, _ =>
        {
            var (traps, energy) = _extras.GetValueOrDefault(number, ([], []));
            LevelSceneBuilder.Build(Rt, new LevelData
            {
                FileName = $"test {name}",
                Level = number,
                Theme = number <= SceneRules.LevelCount ? LevelData.GroupOf(number) : 1,
                Spawn = new LevelPoint(0, -4),
                BlackHole = new LevelPoint(0, 60),
                FinishLine = 60,
                Platforms = [new LevelBox(0, -4.5f, 6, 0.5f, 0)],
                JumpPads = [],
                Walls = [],
                Blocks = [],
                Traps = traps,
                Energy = energy,
            });
        });

    public void Dispose() => Rt.Dispose();
}
