using System.Globalization;
using CubeAscent.Engine;

namespace CubeAscent.Game.Powers;

/// <summary>
/// How a counted power icon arms for the cube in play, every frame: unarmed while "PlayerIsInstantiated"
/// reads 0; when it reads 1 and the icon is unarmed, "∞" for an owned power (the count left as it is),
/// else the uses per cube; nothing at all until the owned list has loaded.
/// </summary>
public static class PowerArming
{
    /// <summary>One frame's arming; <paramref name="beforeArming"/> hears the flag's value and the armed flag just before the icon arms.</summary>
    public static void Arm(Runtime runtime, List<string>? powersList, string id, ref bool gameReloaded, ref int uses, int usesPerCube, Label? label,
        Action<int, bool>? beforeArming = null)
    {
        if (powersList is null) return;
        var f = runtime.Prefs.GetInt(Keys.PlayerIsInstantiated, 0);
        if (f == 0)
        {
            gameReloaded = false;
            return;
        }
        if (f != 1 || gameReloaded) return;
        beforeArming?.Invoke(f, gameReloaded);
        if (PowerOwnership.Owns(powersList, id) == true)
        {
            Show(label, PowerIds.Unlimited);
        }
        else
        {
            uses = usesPerCube;
            ShowCount(label, uses);
        }
        gameReloaded = true;
    }

    /// <summary>
    /// Leaving an attempt: every counted icon under the panel, shown or not (an icon hidden in this level may
    /// show in the next), arms afresh for the next cube; a slow-time use and the nearest-trap shatters under way end.
    /// </summary>
    public static void Disarm(GameObject panel)
    {
        foreach (var slow in panel.GetComponentsInChildren<SlowTime>(includeInactive: true))
        {
            slow.EndUses();
            slow.gameReloaded = false;
        }
        foreach (var nearest in panel.GetComponentsInChildren<DestroyNearestTraps>(includeInactive: true))
        {
            nearest.StopAllRoutines();
            nearest.gameReloaded = false;
        }
        foreach (var icon in panel.GetComponentsInChildren<TimeRewindIcon>(includeInactive: true)) icon.gameReloaded = false;
        foreach (var icon in panel.GetComponentsInChildren<PositionSwitcherIcon>(includeInactive: true)) icon.gameReloaded = false;
    }

    public static void ShowCount(Label? label, int uses) => Show(label, uses.ToString(CultureInfo.InvariantCulture));

    static void Show(Label? label, string text)
    {
        if (label.Exists()) label.Text = text;
    }
}
