using CubeAscent.Engine;

namespace CubeAscent.Game.Services;

/// <summary>
/// The control-side toggle: the power controls on the right (the default) or on the left, kept in
/// "isInverted" and applied again while the menu is on its own, so a side chosen there holds in the next level.
/// </summary>
public sealed class InvertingControllers : Behaviour
{
    public GameObject? LeftController;
    public GameObject? RightController;
    public Toggle? invertToggle;
    public bool sceneCounterIsPlural;

    protected override void OnStart()
    {
        if (invertToggle is null) return;
        invertToggle.SetIsOnWithoutNotify(Prefs.GetInt(Keys.IsInverted, 0) == 1);
        invertToggle.OnValueChanged.AddListener(SetInvertingToggle);
    }

    public void SetInvertingToggle(bool enabled)
    {
        Apply(enabled);
        Prefs.SetInt(Keys.IsInverted, enabled ? 1 : 0);
        // stored now: a game ended by a signal (logout, shutdown) never gets to its closing save
        Prefs.Save();
    }

    protected override void OnFrame()
    {
        var inverted = Prefs.GetInt(Keys.IsInverted, 0) == 1;
        if (Scenes.Count == 1 && sceneCounterIsPlural)
        {
            Apply(inverted);
            sceneCounterIsPlural = false;
        }
        else
        {
            sceneCounterIsPlural = true;
        }
    }

    void Apply(bool left)
    {
        if (left)
        {
            LeftController?.SetActive(true);
            RightController?.SetActive(false);
        }
        else
        {
            LeftController?.SetActive(false);
            RightController?.SetActive(true);
        }
    }
}
