using CubeAscent.Engine;

namespace CubeAscent.Game.Flow;

/// <summary>
/// A HUD control's key hint ("1 / LB"): follows its action's bindings, so a rebind in the controls panel
/// shows on the HUD at once, not only when the next menu is built.
/// </summary>
public sealed class KeyHintText : Behaviour
{
    public string action = "";
    public Label? label;

    protected override void OnCreate()
    {
        Show();
        Runtime.Controls.Changed += Show;
    }

    protected override void OnDestroy() => Runtime.Controls.Changed -= Show;

    void Show()
    {
        if (label.Exists()) label.Text = Runtime.Controls.Find(action)?.Hint ?? "";
    }
}
