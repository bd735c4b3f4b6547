using CubeAscent.Engine;
using CubeAscent.Game.Account;
using CubeAscent.Game.Content.Levels;

namespace CubeAscent.Game.Content;

/// <summary>Registers every scene and template of the game with a runtime.</summary>
public static class GameContent
{
    public static void Register(Runtime runtime)
    {
        // before the login screen clears them: the device's copies may be all that is left of the progress
        CloudSave.KeepLocalCopies(runtime);
        CubeAscent.Game.Services.GameControls.Define(runtime.Controls);
        CubeAscent.Game.Services.ControlsPanel.Apply(runtime);
        CubeAscent.Game.Services.Accessibility.Apply(runtime);
        runtime.Catalog.Add(SceneRules.LoginScene, _ => LoginSceneBuilder.Build(runtime));
        runtime.Catalog.Add(SceneRules.MainScene, _ => MainSceneBuilder.Build(runtime));
        runtime.Catalog.Add(SceneRules.CreditsScene, _ => CreditsSceneBuilder.Build(runtime));
        PlayerTemplates.Register(runtime);
        foreach (var file in LevelFile.Shipped().Concat(LevelFile.ShippedBots()))
        {
            if (LevelFile.NumberInFileName(file) is not { } n) continue;
            // the file is read when the scene loads, so a bad file fails that load with its one error line
            var name = LevelFile.IsBotFile(file) ? SceneRules.BotSceneName(n) : SceneRules.LevelSceneName(n);
            runtime.Catalog.Add(name, _ =>
            {
                // a level plays alike whether the process came to it from the menu or opened it first
                runtime.RestartRandom();
                LevelSceneBuilder.Build(runtime, LevelFile.LoadShipped(file));
            });
        }
    }

    /// <summary>
    /// Makes on the calling thread what the main scene's first build would otherwise make itself (the music,
    /// the sound effects, the painted icons and pictograms): the window starts it on a worker thread while
    /// its runtime is made and the window opens. Everything it makes is made once per process, so the
    /// scene then takes the ready ones (or waits for one still being made).
    /// </summary>
    public static void Prepare()
    {
        GameMusic.Track();
        GameSounds.Prepare();
        PowerIconsBuilder.Prepare();
        InGamePromptsBuilder.Prepare();
        SettingsPanelBuilder.Prepare();
        MenuCanvasBuilder.Prepare();
    }

    /// <summary>
    /// Opens a scene the way the game plays it: a level or bot scene loads additively beside "Main Scene",
    /// which is loaded first; any other scene replaces what is loaded.
    /// </summary>
    public static void Open(Runtime runtime, string scene)
    {
        // the pause flag belongs to a running game: one killed while paused (the pause on focus loss
        // makes that easy) must not start the next run refusing every drag with no menu shown
        runtime.Prefs.SetInt(Keys.IsGamePaused, 0);
        var played = scene.StartsWith(SceneRules.LevelPrefix, StringComparison.Ordinal) || scene.StartsWith(SceneRules.BotPrefix, StringComparison.Ordinal);
        if (played && runtime.Catalog.Contains(SceneRules.MainScene) && runtime.Catalog.Contains(scene))
        {
            // a bot scene opened by name counts as the one the cycle handed out, so the race after it is the next one
            if (scene.StartsWith(SceneRules.BotPrefix, StringComparison.Ordinal) && SceneRules.TryGetNumber(scene, out var bot))
                runtime.Prefs.SetInt(Keys.LastBotIndex, bot);
            runtime.Scenes.Load(SceneRules.MainScene, LoadMode.Replace);
            runtime.Scenes.Load(scene, LoadMode.Additive);
            return;
        }
        runtime.Scenes.Load(scene, LoadMode.Replace);
    }
}
