/*
 * Switches the main canvas between the menu, the in-game overlay and the side panels, with each
 * change going through SetPanelsState. OnStart subscribes to scene loads and shows the menu; after
 * that, an additively loaded level brings up the overlay, and the back key returns from an open
 * side panel to the menu. The class never assigns the panel fields itself, and a null one is
 * skipped.
 */
using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Flow;

/// <summary>Owns the main canvas's panels and shows exactly one: the menu, the in-game overlay or a side panel.</summary>
public sealed class CanvasManager : Behaviour
{
    public GameObject? StartPanel;
    public GameObject? InGamePanel;
    public GameObject? CharactersPanel;
    public GameObject? backButton;
    public GameObject? SettingsPanel;
    public GameObject? LevelsPanel;

    bool _listening;

    protected override void OnStart()
    {
        Time.TargetFrameRate = 60;
        Scenes.SceneLoaded += OnSceneLoaded;
        _listening = true;
        // The menu goes up first so that the check below can replace it with the overlay; in the
        // other order the menu would hide a level that is already running.
        CheckMainScene();
        // a level may have loaded beside the menu before this canvas started (a run opened on a level)
        if (SceneRules.PlayedScene(Runtime) is { } played) CheckLevelScene(played);
    }

    protected override void OnDestroy()
    {
        if (_listening) Scenes.SceneLoaded -= OnSceneLoaded;
        _listening = false;
    }

    protected override void OnFrame()
    {
        if (!Input.BackPressed) return;
        if (Own(CharactersPanel) || Own(SettingsPanel) || Own(LevelsPanel)) CheckMainScene();
    }

    public void OnSceneLoaded(Scene scene, LoadMode mode)
    {
        // Levels load beside the menu scene, so a replacing load, such as the one for the credits,
        // changes no panels here.
        if (mode == LoadMode.Additive) CheckLevelScene(scene);
    }

    public void CheckLevelScene(Scene scene)
    {
        if (SceneRules.NamesLevelOrBotInAnyCase(scene.Name)) SetPanelsState(false, true, false, false, false, false);
    }

    public void CheckMainScene()
    {
        SetPanelsState(true, false, false, false, false, false);
        backButton?.SetActive(false);
        var camera = Camera.Main(Runtime);
        if (camera is null)
        {
            Log.Warning("Main Camera is not found, ensure it's tagged as 'MainCamera'");
            return;
        }
        // Resets the view to one fixed spot, so the menu looks the same wherever the camera was
        // left.
        camera.Transform.Position = new Vector3(0, 1, -10);
        camera.Transform.Rotation = Quaternion.Identity;
    }

    public void ShowSkinPanel() => SetPanelsState(false, false, true, false, false, true);
    public void ShowSettingsPanel() => SetPanelsState(false, false, false, true, false, true);
    public void ShowLevelsPanel() => SetPanelsState(false, false, false, false, true, true);

    public void DeleteAccountPrompt(bool turnOn) => SettingsPanel?.Transform.Find("DeletePromptPanel")?.GameObject.SetActive(turnOn);

    public bool IsSettingsActive() => SettingsPanel.Exists() && SettingsPanel.ActiveSelf;

    public void SetPanelsState(bool startPanelActive, bool inGamePanelActive, bool charactersPanelActive, bool settingsPanelActive, bool levelsPanel, bool backButtonActive)
    {
        StartPanel?.SetActive(startPanelActive);
        InGamePanel?.SetActive(inGamePanelActive);
        CharactersPanel?.SetActive(charactersPanelActive);
        SettingsPanel?.SetActive(settingsPanelActive);
        LevelsPanel?.SetActive(levelsPanel);
        backButton?.SetActive(backButtonActive);
    }

    /// <summary>
    /// Reads the panel's own switch and ignores whether its parents are active.
    /// </summary>
    static bool Own(GameObject? panel) => panel.Exists() && panel.ActiveSelf;
}
