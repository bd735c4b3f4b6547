using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Flow;

/// <summary>
/// The pause menu of a level or bot scene: freezes game time and the player's input, and offers resume,
/// replay (levels), the next bot scene (bot mode) and the way back to the main menu. The paused state is
/// mirrored in the preference "IsGamePaused" for the launch control and the tutorials.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    public const string MenuName = "PauseMenu";
    public const string ReplayName = "Replay";
    public const string ShuffleName = "Shuffle";

    public GameObject? pauseMenuUI;
    public bool isPaused;
    public CameraController? cameraController;
    public GameObject? drugComponent;
    public string IsGamePaused = Keys.IsGamePaused;
    public CanvasManager? canvasManager;
    public GameManager? gameManager;
    public bool ShuffleIsSetted;

    GameObject? _complete, _menu, _replay, _shuffle;
    bool _listening;

    protected override void OnStart()
    {
        var parent = Find("DrugComponentParent");
        if (parent is not null) drugComponent = parent.Transform.Find("DrugComponent")?.GameObject;
        cameraController = FindOfType<CameraController>();
        canvasManager = FindOfType<CanvasManager>();
        gameManager = FindOfType<GameManager>();
        Runtime.ApplicationFocusChanged += OnApplicationFocus;
        _listening = true;
    }

    /// <summary>
    /// The player left the program (its window lost focus or was minimised): a level or bot run being played
    /// pauses, as the pause control does, unless it is paused already or finished (the complete panel is up).
    /// </summary>
    public void OnApplicationFocus(bool focused)
    {
        if (focused || isPaused || !GameObject.ActiveInHierarchy) return;
        if (SceneRules.PlayedScene(Runtime) is null) return;
        if (Transform.Find(ObjectNames.CompleteLevelPanel) is { } complete && complete.GameObject.ActiveSelf) return;
        Pause();
    }

    protected override void OnFrame()
    {
        if (Input.BackPressed)
        {
            if (isPaused) Resume();
            else if (Child(ref _complete, Transform, ObjectNames.CompleteLevelPanel) is { } complete && !complete.ActiveSelf) Pause();
        }

        if (Child(ref _menu, Transform, MenuName) is not { } menu) return;
        if (!menu.ActiveSelf || ShuffleIsSetted)
        {
            ShuffleIsSetted = false;
            return;
        }
        var played = SceneRules.PlayedScene(Runtime);
        if (played is null)
        {
            Log.Error("PauseMenu: no level or bot scene is loaded beside the main scene");
            return;
        }
        if (Child(ref _replay, menu.Transform, ReplayName) is not { } replay || Child(ref _shuffle, menu.Transform, ShuffleName) is not { } shuffle) return;
        var isLevel = SceneRules.IsLevelScene(played.Name);
        replay.SetActive(isLevel);
        shuffle.SetActive(!isLevel);
        ShuffleIsSetted = true;
    }

    /// <summary>Resumes on the way out, so the time scale, the drag and "IsGamePaused" never stay paused.</summary>
    protected override void OnDestroy()
    {
        if (_listening) Runtime.ApplicationFocusChanged -= OnApplicationFocus;
        _listening = false;
        Resume();
    }

    public void Pause()
    {
        isPaused = true;
        if (!gameManager.Exists()) gameManager = FindOfType<GameManager>();
        if (!gameManager.Exists())
        {
            Log.Error("PauseMenu: no game manager; the game cannot be paused");
            return;
        }
        gameManager.canDrag = false;
        Prefs.SetInt(IsGamePaused, 1);
        Prefs.Save();
        if (drugComponent.Exists()) drugComponent.SetActive(false);
        Time.TimeScale = 0f;
        pauseMenuUI?.SetActive(true);
    }

    public void Resume()
    {
        isPaused = false;
        if (gameManager.Exists()) gameManager.canDrag = true;
        if (cameraController.Exists()) cameraController.doneSearchingPlayer = false;
        Prefs.SetInt(IsGamePaused, 0);
        Prefs.SetInt(Keys.PlayerIsInstantiated, 0);
        Prefs.Save();
        Time.TimeScale = 1f;
        if (drugComponent.Exists()) drugComponent.SetActive(true);
        if (pauseMenuUI.Exists()) pauseMenuUI.SetActive(false);
    }

    /// <summary>Loads the scene being played again and resumes.</summary>
    public void RestartLevel()
    {
        var played = SceneRules.PlayedScene(Runtime);
        if (SceneRules.PlayedSceneNumber(Runtime, "PauseMenu.RestartLevel") is not { } number || played is null) return;
        if (Scenes.Count > 1)
        {
            Scenes.Unload(played);
            Scenes.Load(SceneRules.IsBotScene(played.Name) ? SceneRules.BotSceneName(number) : SceneRules.LevelSceneName(number), LoadMode.Additive);
        }
        Resume();
    }

    /// <summary>Replaces the bot scene being played by the next of the cycle; the game stays paused.</summary>
    public void ShuffleBotScenes()
    {
        if (SceneRules.PlayedSceneNumber(Runtime, "PauseMenu.ShuffleBotScenes") is null || Scenes.Count < 2) return;
        Scenes.Unload(Scenes.GetAt(1)!);
        Scenes.Load(SceneRules.BotSceneName(GetRandomNumber()), LoadMode.Additive);
    }

    /// <summary>Leaves the scene being played for the start panel; the main scene carries on as it was.</summary>
    public void BackToMainMenu()
    {
        var camera = Camera.Main(Runtime);
        if (camera is null)
        {
            Log.Warning("Main Camera is not found, ensure it's tagged as 'MainCamera'");
        }
        else
        {
            camera.Transform.Position = new Vector3(0, 1, -10);
            camera.Transform.Rotation = Quaternion.Identity;
        }
        Resume();
        if (!canvasManager.Exists()) canvasManager = FindOfType<CanvasManager>();
        canvasManager?.CheckMainScene();
        if (Scenes.GetAt(1) is { } played) Scenes.Unload(played);
    }

    public int GetRandomNumber() => SceneRules.NextBotNumber(Prefs, save: false);

    /// <summary>A child by name, kept once found (the lookup splits the name, and this runs every frame).</summary>
    GameObject? Child(ref GameObject? found, Transform parent, string name)
    {
        if (found.Exists() && ReferenceEquals(found.Transform.Parent, parent)) return found;
        found = parent.Find(name)?.GameObject;
        if (found is null) Log.Error($"PauseMenu: \"{parent.GameObject.Name}\" has no child \"{name}\"");
        return found;
    }
}
