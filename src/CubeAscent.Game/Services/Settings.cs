using CubeAscent.Engine;

namespace CubeAscent.Game.Services;

/// <summary>The haptics toggle: short vibrations (on the desktop a gamepad's rumble or a shake of the view) on or off.</summary>
public sealed class Settings : Behaviour
{
    public Toggle? hapticToggle;

    protected override void OnStart()
    {
        if (hapticToggle is null) return;
        hapticToggle.SetIsOnWithoutNotify(Prefs.GetInt(Keys.Haptic, 1) == 1);
        hapticToggle.OnValueChanged.AddListener(HapticToggle);
    }

    public void HapticToggle(bool enabled)
    {
        Prefs.SetInt(Keys.Haptic, enabled ? 1 : 0);
        // stored now: a game ended by a signal (logout, shutdown) never gets to its closing save
        Prefs.Save();
    }
}
