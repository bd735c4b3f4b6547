using System.Collections;
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Flow;
using CubeAscent.Game.Services;

namespace CubeAscent.Game.Game;

/// <summary>
/// The revive panel: counts down while the watch-ad button's image empties; a rewarded ad watched to the
/// end brings a fresh cube back where the old one burst, else the level starts again.
/// </summary>
public sealed class RevivePlayer : Behaviour
{
    public const string ParentName = "PlayerParentComponent";

    public GameObject? watchAd;
    /// <summary>How long the offer stands: long enough to read it and decide (five seconds were too short to do both).</summary>
    public const float OfferSeconds = 8f;

    public float reviveTime = OfferSeconds;
    /// <summary>The whole seconds left, shown under the title.</summary>
    public Label? secondsLeft;
    public Image? adFillImage;
    public bool isWatchingAds;
    public NeededFunctions? neededFunctions;

    Routine? _countdown;
    AdRewarded? _subscribedTo;

    protected override void OnEnable()
    {
        adFillImage = watchAd?.GetComponent<Image>();
        _countdown = StartRoutine(Countdown());
    }

    protected override void OnStart()
    {
        var rewarded = AdManager.Instance?.adRewarded;
        if (rewarded.Exists())
        {
            rewarded.OnAdCompleted += OnAdCompleted;
            _subscribedTo = rewarded;
        }
        else
        {
            Log.Error("RevivePlayer: no rewarded ad to subscribe to; revival by ad is off");
        }
        neededFunctions = GetComponent<NeededFunctions>();
    }

    protected override void OnDestroy()
    {
        if (_subscribedTo is not null) _subscribedTo.OnAdCompleted -= OnAdCompleted;
        _subscribedTo = null;
    }

    IEnumerator Countdown()
    {
        var remaining = reviveTime;
        while (remaining > 0)
        {
            remaining -= Time.DeltaTime;
            if (adFillImage.Exists()) adFillImage.FillAmount = remaining / reviveTime;
            if (secondsLeft.Exists()) secondsLeft.Text = SecondsText(remaining);
            yield return null;
        }
        if (!isWatchingAds)
        {
            HidePanel();
            neededFunctions?.ReloadLevel();
        }
    }

    /// <summary>"5 s left" while the offer stands (whole seconds, rounded up, never below 1 s).</summary>
    public static string SecondsText(float remaining) =>
        $"{Math.Max(1, (int)MathF.Ceiling(remaining)).ToString(System.Globalization.CultureInfo.InvariantCulture)} s left";

    /// <summary>Bound to the watch-ad button.</summary>
    public void WatchAdForRevive()
    {
        isWatchingAds = true;
        StopRoutine(_countdown);
        var rewarded = AdManager.Instance?.adRewarded;
        if (rewarded.Exists()) rewarded.ShowRewardedAd();
        else Log.Error("RevivePlayer: no rewarded ad to show");
    }

    /// <summary>A rewarded ad was watched to the end: the revival.</summary>
    public void OnAdCompleted()
    {
        // only an ad this panel asked for revives: the shop's rewarded ad pays Gris and touches no level object
        if (!isWatchingAds) return;
        // an ad watched to the end while a cube is in play (one shown after the panel closed) revives nothing:
        // there is only ever one player cube
        if (FindWithTag(Tags.Player) is { } alive)
        {
            Log.Info($"RevivePlayer: the rewarded ad completed while \"{alive.Name}\" is in play; no cube is revived");
            isWatchingAds = false;
            return;
        }
        var skin = Prefs.GetInt(Keys.SelectedPlayer, 1);
        var path = PlayerTemplatePath(skin);
        var template = Runtime.Templates.Load(path);
        if (template is null)
        {
            Log.Error($"RevivePlayer: no player template found at {path}");
        }
        else
        {
            var position = BurstPosition();
            var parent = Find(ParentName);
            if (parent is null)
            {
                Log.Error($"RevivePlayer: the parent object \"{ParentName}\" was not found");
            }
            else
            {
                Prefs.SetInt(Keys.PlayerIsRevived, 1);
                Runtime.Instantiate(template, position, Quaternion.Identity, parent.Transform);
                foreach (var piece in FindAllWithTag(Debris.Tag)) Destroy(piece);
                Prefs.SetInt(Keys.PlayerIsInstantiated, 1);
                Prefs.Save();
            }
        }
        isWatchingAds = false;
        HidePanel();
    }

    /// <summary>The level being left takes its offer with it: the panel closes and its countdown reloads nothing.</summary>
    public void CloseOffer()
    {
        isWatchingAds = false;
        StopRoutine(_countdown);
        HidePanel();
    }

    public static string PlayerTemplatePath(int skin) => "Characters/Player " + skin.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Where the cube last burst; a missing or broken record falls back to the level's spawn point.</summary>
    Vector3 BurstPosition()
    {
        var text = Prefs.GetString(Keys.LastRevivePosition);
        if (RevivePosition.TryParse(text, out var position)) return position;
        var spawn = FindOfType<Account.ChoosePlayerPref>();
        var fallback = spawn.Exists() ? spawn.Transform.Position : Vector3.Zero;
        Log.Warning($"RevivePlayer: the burst position \"{text}\" is unreadable; reviving at {RevivePosition.Format(fallback)}");
        return fallback;
    }

    void HidePanel() => Transform.Parent?.GameObject.SetActive(false);
}
