using CubeAscent.Engine;

namespace CubeAscent.Game.Services;

/// <summary>Writes ON or OFF on a settings switch, whichever it shows (set by the player or by the settings behaviours).</summary>
public sealed class SwitchCaption : Behaviour
{
    public Toggle? toggle;
    public Label? caption;

    protected override void OnLateFrame()
    {
        if (toggle is null || caption is null) return;
        var text = toggle.IsOn ? "ON" : "OFF";
        if (caption.Text != text) caption.Text = text;
    }
}
