using System.Globalization;
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Game.Account;
using CubeAscent.Game.Flow;
using CubeAscent.Game.Services;

namespace CubeAscent.Game.Game;

/// <summary>
/// The goal at the top of every level and bot scene: pulls the cube in, completes the level (unlocking the
/// next one in the cloud and locally), or sends bot runs on to the next bot scene.
/// </summary>
public sealed class BlackHole : Behaviour
{
    public float pullRadius = 5f;
    public float pullForce = 25000f;
    public float additionalPullForce = 25000f;
    public float pullDistanceThreshold = 0.5f;
    public SoundSource? levelCompleteSound;
    public double startTime;
    public bool levelCompleted;

    /// <summary>The completion's own work (the unlock and the reward stored, the panel shown); done until the level is completed.</summary>
    public Task Completion { get; private set; } = Task.CompletedTask;
    public DisableButtons? disableButtons;
    public int AdsShowFriquency = 1;

    /// <summary>The in-game panel's banner that names a race's winner.</summary>
    public const string RaceResultName = "BotRaceResult";
    public const string PlayerWinsText = "You win!";
    public const string BotWinsText = "The bot wins!";
    /// <summary>How long (game time) the winner is shown before the next bot scene loads.</summary>
    public float raceResultSeconds = 2f;
    /// <summary>A cube has reached the hole of this bot scene; later arrivals change nothing.</summary>
    public bool raceDecided;

    readonly List<Collider> _inReach = new();
    GameObject? _raceResult;

    protected override void OnStart()
    {
        startTime = Time.NowPrecise;
        disableButtons = FindOfType<DisableButtons>();
    }

    protected override void OnPhysicsStep()
    {
        var centre = Transform.Position;
        var step = Time.PhysicsStep;
        Physics.OverlapSphere(centre, pullRadius, _inReach);
        foreach (var collider in _inReach)
        {
            if (!collider.Exists() || !(collider.CompareTag(Tags.Player) || collider.CompareTag(Tags.Bot))) continue;
            var body = collider.GameObject.GetComponentInParent<RigidBody>();
            if (body is null) continue;
            var offset = centre - body.Position;
            var d = offset.Length();
            var u = d > 0.00001f ? offset / d : Vector3.Zero;
            body.AddForce(u * pullForce * (1 - d / pullRadius) * step, ForceMode.Acceleration);
            if (d > pullDistanceThreshold) body.AddForce(u * additionalPullForce * step, ForceMode.Acceleration);
            body.AngularVelocity = Vector3.Zero;
            body.Velocity = Vector3.Zero;
            if (d < pullDistanceThreshold) body.Position = d <= step ? centre : body.Position + u * step;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var entering = other.GameObject;
        RunAsync(() => Enter(entering));
    }

    async Task Enter(GameObject entering)
    {
        try
        {
            AdManager.Instance!.adsInterstitial!.LoadInterstitialAd();
        }
        catch (Exception e)
        {
            Log.Error($"BlackHole: interstitial load failed: {e.Message}");
        }

        var played = SceneRules.PlayedScene(Runtime);
        if (entering.CompareTag(Tags.Player) && !levelCompleted && played is not null && SceneRules.IsLevelScene(played.Name))
        {
            Completion = CompleteLevel();
            await Completion;
        }
        else if ((entering.CompareTag(Tags.Player) || entering.CompareTag(Tags.Bot)) && played is not null && played.Name.StartsWith(SceneRules.BotPrefix, StringComparison.Ordinal))
        {
            // a race: the first cube in wins, is named for a moment, and then the next bot scene comes
            if (raceDecided) return;
            raceDecided = true;
            StartRoutine(EndRace(entering.CompareTag(Tags.Player)));
            if (entering.CompareTag(Tags.Player)) await GrisRewards.Pay(Runtime, GrisRewards.BotRaceWin, "bot race won");
            return;
        }
        else if (entering.CompareTag(Tags.Player) || entering.CompareTag(Tags.Bot))
        {
            LoadBotMode();
        }

        // a completion whose level was left while the cloud answered still paces the ads
        ShowInterstitialAdsLogic(Prefs.GetInt(Keys.AdCountPacing, 0));
    }

    async Task CompleteLevel()
    {
        levelCompleted = true;
        levelCompleteSound?.Play();
        var inGamePanel = Find(ObjectNames.InGamePanel);
        var completePanel = inGamePanel?.Transform.Find(ObjectNames.CompleteLevelPanel)?.GameObject;
        if (completePanel is null) return;

        if (!disableButtons.Exists()) disableButtons = FindOfType<DisableButtons>();
        disableButtons?.ChangeButtonsView(true);
        disableButtons?.ChangeButtonsView(false);

        if (SceneRules.PlayedSceneNumber(Runtime, "BlackHole") is not { } level) return;
        // from here the completion finishes even if the level is left while the cloud answers: the unlock,
        // the reward, the local copy and the event must not be lost with the level's objects; only the panel
        // needs them. The unlock and the reward are one write: both are stored or neither.
        var done = await GrisRewards.CompleteLevel(Runtime, level);
        if (done is null)
        {
            // never guess: what is stored stays, and replaying the level stores it then
            Log.Error($"BlackHole: level {level} completed but the cloud could not be read or written; nothing saved");
            if (!IsDestroyed && completePanel.Exists()) completePanel.SetActive(true);
            return;
        }
        if (done.Unlocked)
        {
            Prefs.SetInt(Keys.CurrentLastLevel, level + 1);
            Prefs.Save();
        }
        Runtime.Services.TryGet<IAnalytics>()?.ProgressionEvent(ProgressionStatus.Complete, done.StoredLevel.ToString(CultureInfo.InvariantCulture));
        completePanel.GetComponent<LevelStats>()?.ShowPaid(level, done.Paid);
        if (!IsDestroyed && completePanel.Exists()) completePanel.SetActive(true);
        completePanel.GetComponent<CubeAscent.Game.Boards.LevelBoardPanel>()?.Show(level);
    }

    System.Collections.IEnumerator EndRace(bool playerWon)
    {
        _raceResult = Find(ObjectNames.InGamePanel)?.Transform.Find(RaceResultName)?.GameObject;
        if (_raceResult is not null)
        {
            var label = _raceResult.GetComponentInChildren<Label>(includeInactive: true);
            if (label is not null) label.Text = playerWon ? PlayerWinsText : BotWinsText;
            _raceResult.SetActive(true);
        }
        yield return new WaitSeconds(raceResultSeconds);
        HideRaceResult();
        LoadBotMode();
        ShowInterstitialAdsLogic(Prefs.GetInt(Keys.AdCountPacing, 0));
    }

    void HideRaceResult()
    {
        if (_raceResult.Exists()) _raceResult!.SetActive(false);
        _raceResult = null;
    }

    // leaving a race while its winner is shown (menu, shuffle) must not leave the banner over the next scene
    protected override void OnDestroy() => HideRaceResult();

    /// <summary>Replaces the scene being played by the next bot scene of the cycle (its unload re-arms the power icons).</summary>
    public void LoadBotMode()
    {
        if (Scenes.Count < 2) return;
        if (SceneRules.PlayedSceneNumber(Runtime, "BlackHole") is not { } n || n == -1) return;
        Scenes.Unload(Scenes.GetAt(1)!);
        Scenes.Load(SceneRules.BotSceneName(GetRandomNumber()), LoadMode.Additive);
    }

    public int GetRandomNumber() => SceneRules.NextBotNumber(Prefs, save: true);

    /// <summary>Game time since the hole started, as hh:mm:ss.</summary>
    public string RecordTime()
    {
        var e = Time.NowPrecise - startTime;
        var hours = (int)(e / 3600);
        var minutes = (int)(e % 3600 / 60);
        var seconds = (int)(e % 60);
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", hours, minutes, seconds);
    }

    public void ShowInterstitialAdsLogic(int clickCount) => InterstitialPacing.ShowInterstitialAdsLogic(Runtime, clickCount, AdsShowFriquency);
}
