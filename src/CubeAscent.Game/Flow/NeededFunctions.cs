using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Game.Account;
using CubeAscent.Game.Services;

namespace CubeAscent.Game.Flow;

/// <summary>Menu and panel controls: reload, load a level by number, back to the menu, the store page, sign-in forwarders.</summary>
public sealed class NeededFunctions : Behaviour
{
    public int AdsShowFriquency = 2;

    /// <summary>The game's store pages; settings of the scene, opened in the system browser.</summary>
    public string appStoreUrl = "https://apps.apple.com/search?term=Cube%20Ascent";
    public string googlePlayUrl = "https://play.google.com/store/apps/details?id=com.cubeascent.game";

    /// <summary>
    /// Loads the scene being played again; the revive countdown also calls this when it runs out. The power
    /// icons re-arm when the old scene unloads (<see cref="LevelUnloadCleanup"/>).
    /// </summary>
    public void ReloadLevel()
    {
        var number = SceneRules.PlayedSceneNumber(Runtime, "NeededFunctions.ReloadLevel");
        if (number is null) return;
        if (Scenes.Count > 1)
        {
            var played = Scenes.GetAt(1)!;
            Scenes.Unload(played);
            Scenes.Load(SceneRules.IsBotScene(played.Name) ? SceneRules.BotSceneName(number.Value) : SceneRules.LevelSceneName(number.Value), LoadMode.Additive);
        }
        SetObjectActiveState(ObjectNames.CompleteLevelPanel, false);
    }

    /// <summary>Bound to the level list: opens level <paramref name="index"/> when it is unlocked.</summary>
    public void LoadLevelByIndex(int index)
    {
        var clicks = Prefs.GetInt(Keys.AdCountPacing, 0);
        ShowInterstitialAdsLogic(clicks);
        if (clicks >= AdsShowFriquency) return;
        var last = Prefs.GetInt(Keys.CurrentLastLevel, 1);
        Log.Info($"currentLevelFromPrefs = {last} index = {index}");
        if (last < index) return;
        GetChangeLevelObj()?.SetActive(true);
        Scenes.Load(SceneRules.LevelSceneName(index), LoadMode.Additive);
    }

    public void BackToMainScene() => Scenes.Load(SceneRules.MainScene, LoadMode.Replace);

    /// <summary>Opens the game's store page in the system browser.</summary>
    public void BrackenfoldLink()
    {
        var device = Runtime.Services.TryGet<IDevice>();
        if (device is null)
        {
            Log.Error("NeededFunctions: no device service to open the store page");
            return;
        }
        var url = device.Platform == DevicePlatform.IPhone ? appStoreUrl : googlePlayUrl;
        try
        {
            device.OpenUrl(url);
        }
        catch (Exception e)
        {
            Log.Error($"NeededFunctions: could not open {url}: {e.Message}");
        }
    }

    public void CheckAccountSignIn() => Forward(nameof(CheckAccountSignIn), m => m.CheckAccountSignIn());
    public void SignInAnonymous() => Forward(nameof(SignInAnonymous), m => m.SignInAnonymous());
    public void SignOut() => Forward(nameof(SignOut), m => m.SignOut());
    public void DeleteAccount() => Forward(nameof(DeleteAccount), m => m.DeleteAccount());

    void Forward(string operation, Action<LoginManager> call)
    {
        var manager = LoginManager.Instance;
        if (manager.Exists())
        {
            call(manager);
            return;
        }
        // pressed before the services have started: answered once they have
        var starting = FindOfType<LoginManager>();
        if (starting.Exists())
        {
            starting.AfterStart(call);
            return;
        }
        Log.Error($"NeededFunctions.{operation}: no login manager");
    }

    public void SetObjectActiveState(string objectName, bool isActive) => Find(objectName)?.SetActive(isActive);

    public GameObject? GetChangeLevelObj() => SceneRules.FindChangeLevel(Runtime);

    public void ShowInterstitialAdsLogic(int clickCount) => InterstitialPacing.ShowInterstitialAdsLogic(Runtime, clickCount, AdsShowFriquency);
}
