using System.Globalization;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Game.Account;
using CubeAscent.Game.Services;

namespace CubeAscent.Game.Flow;

/// <summary>The start panel's Play and bot-mode buttons: loads the furthest unlocked level or the next bot scene.</summary>
public sealed class StartScreen : Behaviour
{
    public List<string> levelScenes = new();
    public bool isLoadingLevel;
    public int AdsShowFriquency = 2;

    protected override void OnStart() => AddLevelScenes();

    public void AddLevelScenes()
    {
        for (var n = 1; n <= SceneRules.LevelCount; n++) levelScenes.Add(SceneRules.LevelSceneName(n));
    }

    /// <summary>Bound to Play: reads the unlocked level from the cloud and loads it beside the main scene.</summary>
    public void LoadLevel()
    {
        var clicks = Prefs.GetInt(Keys.AdCountPacing, 0);
        if (!TryPacing(clicks)) return;
        if (clicks >= AdsShowFriquency || isLoadingLevel) return;
        isLoadingLevel = true;
        var cloud = CloudSave.Instance;
        if (!cloud.Exists())
        {
            // nothing to read the level from; let a later press try again
            isLoadingLevel = false;
            return;
        }
        RunAsync(() => LoadLevelFromCloud(cloud));
    }

    async Task LoadLevelFromCloud(CloudSave cloud)
    {
        try
        {
            var item = await cloud.LoadData(Keys.Cloud.CurrentLastLevel);
            if (IsDestroyed) return;
            if (item is null) throw new InvalidOperationException($"the cloud save has no \"{Keys.Cloud.CurrentLastLevel}\"");
            // a stored level the game cannot open is read as one it can (and the player told), never a dead Play
            var level = cloud.LevelIn(item);
            if (level > levelScenes.Count) level--;
            GetChangeLevelObj()?.SetActive(true);
            Prefs.SetInt(Keys.CurrentLastLevel, level);
            var analytics = Runtime.Services.TryGet<IAnalytics>();
            analytics?.ProgressionEvent(ProgressionStatus.Start, level.ToString(CultureInfo.InvariantCulture));
            analytics?.DesignEvent("Level Loaded, Level = ", level);
            Scenes.Load(SceneRules.LevelSceneName(level), LoadMode.Additive);
            isLoadingLevel = false;
        }
        catch (Exception e)
        {
            Runtime.Services.TryGet<IAnalytics>()?.ErrorEvent(ErrorSeverity.Error, e.ToString());
            Log.Error("Error loading level: " + e.Message);
            // a load that ends without a scene must not leave Play dead until the menu reloads
            isLoadingLevel = false;
        }
    }

    /// <summary>Bound to the bot-mode button: loads the next bot scene of the cycle.</summary>
    public void LoadBotMode()
    {
        var clicks = Prefs.GetInt(Keys.AdCountPacing, 0);
        if (!TryPacing(clicks)) return;
        if (clicks >= AdsShowFriquency || isLoadingLevel) return;
        GetChangeLevelObj()?.SetActive(false);
        isLoadingLevel = true;
        var bot = GetRandomNumber();
        Scenes.Load(SceneRules.BotSceneName(bot), LoadMode.Additive);
        isLoadingLevel = false;
    }

    public int GetRandomNumber() => SceneRules.NextBotNumber(Prefs, save: false);

    public GameObject? GetChangeLevelObj() => SceneRules.FindChangeLevel(Runtime);

    void ShowInterstitialAdsLogic(int clickCount) => InterstitialPacing.ShowInterstitialAdsLogic(Runtime, clickCount, AdsShowFriquency);

    /// <summary>The pacing step; when it fails (an ad is due and there is no ad facade) the press ends here.</summary>
    bool TryPacing(int clicks)
    {
        try
        {
            ShowInterstitialAdsLogic(clicks);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"StartScreen: interstitial pacing failed: {e.Message}");
            return false;
        }
    }
}
