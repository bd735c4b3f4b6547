using System.Collections;
using System.Globalization;
using CubeAscent.Engine;

namespace CubeAscent.Game.Powers;

/// <summary>
/// The slow-time icon: one or two uses for every cube put into play; a press slows the whole game to 0.4
/// for five seconds of real time, with physics keeping its steps per real second.
/// </summary>
public sealed class SlowTime : Behaviour
{
    public const string Trigger = "SlowTime";
    public const float NormalPhysicsStep = 0.01f;

    public float slowDuration = 5f;
    public float slowTimeScale = 0.4f;
    public IconAnimator? animator;
    public Label? slowTime;
    public int availableSlowTimes;
    public bool gameReloaded;

    /// <summary>Draws the uses for a new cube: 1 or 2 with equal chances (tests may fix it).</summary>
    public Func<int> drawUses = () => Random.Shared.Next(1, 3);

    int _running;
    float _firstRemembered = 1f;

    protected override void OnFrame()
    {
        var f = Prefs.GetInt(Keys.PlayerIsInstantiated, 0);
        if (f == 0)
        {
            gameReloaded = false;
        }
        else if (f == 1 && !gameReloaded)
        {
            availableSlowTimes = drawUses();
            ShowCount();
            gameReloaded = true;
        }
    }

    /// <summary>Bound to the icon's press.</summary>
    public void Press()
    {
        // the pause menu covers the icon; a press that still arrives would set the frozen game going
        if (availableSlowTimes <= 0 || Prefs.GetInt(Keys.IsGamePaused) == 1) return;
        availableSlowTimes--;
        ShowCount();
        StartRoutine(SlowDown());
    }

    IEnumerator SlowDown()
    {
        animator?.SetTrigger(Trigger);
        var remembered = Time.TimeScale;
        if (_running++ == 0) _firstRemembered = remembered;
        Time.TimeScale = slowTimeScale;
        Time.PhysicsStep = Time.TimeScale * NormalPhysicsStep;
        yield return new WaitRealSeconds(slowDuration);
        // a wait that ends under the pause menu must not set the game going behind it: the remembered
        // scale applies once the game runs again
        while (Prefs.GetInt(Keys.IsGamePaused) == 1) yield return null;
        _running--;
        Time.TimeScale = remembered;
        Time.PhysicsStep = NormalPhysicsStep;
    }

    /// <summary>
    /// The icon switched off (the menu, a scene replaced) stops its uses before their end: what they would
    /// have restored is restored now, so the game never stays slowed, nor on the short physics step.
    /// </summary>
    protected override void OnDisable()
    {
        if (_running == 0) return;
        _running = 0;
        if (Prefs.GetInt(Keys.IsGamePaused) != 1) Time.TimeScale = _firstRemembered;
        Time.PhysicsStep = NormalPhysicsStep;
    }

    void ShowCount()
    {
        if (slowTime.Exists()) slowTime.Text = availableSlowTimes.ToString(CultureInfo.InvariantCulture);
    }
}
