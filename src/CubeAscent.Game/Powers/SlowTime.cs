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
    public Func<int>? drawUses;

    // one slowed stretch at a time: a use during another pushes its end out, and the scale restored at
    // the end is the one found when the stretch began (a flag, not the routine's state: switching the
    // icon off stops its routines before it hears of it)
    bool _slowing;
    float _restoreScale = 1f;
    double _slowUntil;

    protected override void OnFrame()
    {
        var f = Prefs.GetInt(Keys.PlayerIsInstantiated, 0);
        if (f == 0)
        {
            gameReloaded = false;
        }
        else if (f == 1 && !gameReloaded)
        {
            availableSlowTimes = drawUses?.Invoke() ?? Runtime.Random.Next(1, 3);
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
        PowerUses.Count(Runtime, PowerUses.SlowTime);
        ShowCount();
        animator?.SetTrigger(Trigger);
        _slowUntil = Time.RealNowPrecise + slowDuration;
        if (!_slowing)
        {
            _slowing = true;
            _restoreScale = Time.TimeScale;
            StartRoutine(SlowDown());
        }
        Time.TimeScale = slowTimeScale;
        Time.PhysicsStep = Time.TimeScale * NormalPhysicsStep;
    }

    IEnumerator SlowDown()
    {
        // real time: neither the slowed scale nor a pause stretches the wait
        while (Time.RealNowPrecise < _slowUntil) yield return null;
        // a wait that ends under the pause menu must not set the game going behind it: the remembered
        // scale applies once the game runs again
        while (Prefs.GetInt(Keys.IsGamePaused) == 1) yield return null;
        _slowing = false;
        Time.TimeScale = _restoreScale;
        Time.PhysicsStep = NormalPhysicsStep;
    }

    /// <summary>
    /// Stops a use before its end (the icon switched off, its level unloaded): what it would have
    /// restored is restored now, so the game never stays slowed, nor on the short physics step.
    /// </summary>
    public void EndUses()
    {
        if (!_slowing) return;
        StopAllRoutines();
        _slowing = false;
        if (Prefs.GetInt(Keys.IsGamePaused) != 1) Time.TimeScale = _restoreScale;
        Time.PhysicsStep = NormalPhysicsStep;
    }

    protected override void OnDisable() => EndUses();

    void ShowCount()
    {
        if (slowTime.Exists()) slowTime.Text = availableSlowTimes.ToString(CultureInfo.InvariantCulture);
    }
}
