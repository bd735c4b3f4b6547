using CubeAscent.Engine;

namespace CubeAscent.Game.Services;

/// <summary>
/// The haptics toggle: short vibrations (on the desktop a gamepad's rumble or a shake of the view) on or
/// off; and the ghost toggle: the translucent cube of the best run of a level shown in it or not.
/// </summary>
public sealed class Settings : Behaviour
{
    public Toggle? hapticToggle;
    public Toggle? ghostToggle;

    protected override void OnStart()
    {
        if (ghostToggle is not null)
        {
            ghostToggle.SetIsOnWithoutNotify(Prefs.GetInt(Keys.ShowGhost, 1) == 1);
            ghostToggle.OnValueChanged.AddListener(GhostToggle);
        }
        if (hapticToggle is null) return;
        hapticToggle.SetIsOnWithoutNotify(Prefs.GetInt(Keys.Haptic, 1) == 1);
        hapticToggle.OnValueChanged.AddListener(HapticToggle);
    }

    public void GhostToggle(bool shown)
    {
        Prefs.SetInt(Keys.ShowGhost, shown ? 1 : 0);
        Prefs.Save();
    }

    public void HapticToggle(bool enabled)
    {
        Prefs.SetInt(Keys.Haptic, enabled ? 1 : 0);
        // stored now: a game ended by a signal (logout, shutdown) never gets to its closing save
        Prefs.Save();
    }
}
