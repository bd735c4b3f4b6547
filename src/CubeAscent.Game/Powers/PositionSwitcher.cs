using System.Collections;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Powers;

/// <summary>
/// The position switch on the player cube (power "104"): charged for two seconds, during which a tap on a
/// trap or on the bot swaps the two in a tenth of a second. While <see cref="powerIsActive"/> is set,
/// traps neither kill the cube nor shatter when tapped.
/// </summary>
public sealed class PositionSwitcher : Behaviour
{
    public const string ParticlesChild = "Electric";
    public const float ChargeTime = 2f;

    public Camera? playerCamera;
    public bool powerIsActive;
    public bool isSwitching;
    public float powerTimer;
    public float transitionDuration = 0.1f;
    public SoundSource? TeleportSound;
    public SoundSource? DefSoundSparks;
    public GameObject? teleportParticles;
    public GameManager? gameManagerScript;

    protected override void OnStart()
    {
        gameManagerScript = Find(GameManager.ObjectName)?.GetComponent<GameManager>();
        playerCamera = Camera.Main(Runtime);
        if (playerCamera is null) Log.Error("No main camera found. Ensure your camera is tagged as 'MainCamera'.");
        teleportParticles = Transform.Find(ParticlesChild)?.GameObject;
        teleportParticles?.SetActive(false);
    }

    /// <summary>Charges the switch for two seconds (called by the icon); nothing while a swap is under way.</summary>
    public void ActivatePower()
    {
        if (isSwitching) return;
        DefSoundSparks?.Play();
        if (gameManagerScript.Exists()) gameManagerScript.canDistroyTraps = false;
        powerIsActive = true;
        powerTimer = ChargeTime;
        teleportParticles?.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (!powerIsActive) return;
        powerTimer -= Time.DeltaTime;
        if (powerTimer <= 0)
        {
            if (gameManagerScript.Exists()) gameManagerScript.canDistroyTraps = true;
            powerIsActive = false;
            isSwitching = false;
            if (teleportParticles.Exists()) teleportParticles.SetActive(false);
            return;
        }
        if (!isSwitching && TapPick.Tapped(Runtime) is { } hit && (hit.CompareTag(Tags.Trap) || hit.CompareTag(Tags.Bot)))
        {
            if (gameManagerScript.Exists()) gameManagerScript.canDrag = false;
            StartRoutine(Swap(hit.GameObject));
        }
    }

    /// <summary>
    /// A cube that goes (its level unloaded, a fall) takes its charge with it: the traps it locked are
    /// tappable again and a swap it left halfway gives the drag back, whatever level comes next.
    /// </summary>
    protected override void OnDisable()
    {
        if (gameManagerScript.Exists())
        {
            if (powerIsActive) gameManagerScript.canDistroyTraps = true;
            if (_swapRunning) gameManagerScript.canDrag = true;
        }
        powerIsActive = false;
        isSwitching = false;
        _swapRunning = false;
        if (teleportParticles.Exists()) teleportParticles.SetActive(false);
    }

    // a charge that runs out mid-swap clears isSwitching early, while the swap still holds the drag
    bool _swapRunning;

    IEnumerator Swap(GameObject target)
    {
        TeleportSound?.Play();
        isSwitching = true;
        _swapRunning = true;
        if (Prefs.GetInt(Keys.Haptic, 1) == 1) Runtime.Services.TryGet<IDevice>()?.Vibrate();
        var a = Transform.Position;
        var b = target.Transform.Position;
        var elapsed = 0f;
        while (elapsed < transitionDuration && target.Exists())
        {
            var t = Math.Clamp(elapsed / transitionDuration, 0f, 1f);
            Transform.Position = a + (b - a) * t;
            target.Transform.Position = b + (a - b) * t;
            elapsed += Time.DeltaTime;
            yield return null;
        }
        Transform.Position = b;
        if (target.Exists()) target.Transform.Position = a;
        if (gameManagerScript.Exists()) gameManagerScript.canDrag = true;
        isSwitching = false;
        _swapRunning = false;
    }
}
