using CubeAscent.Engine;

namespace CubeAscent.Game.Flow;

/// <summary>
/// Keeps a hint plate out of sight while the level-complete or revive panel is up: the panels' titles
/// and buttons sit where the plate does, and a hint left showing under them reads through their shade.
/// Only what is drawn is switched off; the plate stays active, so the tutorials keep their own state.
/// </summary>
public sealed class HiddenUnderPanels : Behaviour
{
    public static readonly string[] PanelNames = ["CompleteLevelPanel", "RevivePanel"];

    readonly List<Graphic> _graphics = new();
    readonly List<GameObject> _panels = new();
    bool _hidden;

    protected override void OnStart() => _graphics.AddRange(GameObject.GetComponentsInChildren<Graphic>(includeInactive: true));

    protected override void OnFrame()
    {
        if (_panels.Count == 0 && Transform.Parent is { } parent)
            foreach (var name in PanelNames)
                if (parent.Find(name)?.GameObject is { } panel) _panels.Add(panel);
        var hide = false;
        foreach (var panel in _panels) hide |= panel.ActiveSelf;
        if (hide == _hidden) return;
        _hidden = hide;
        foreach (var graphic in _graphics) graphic.Enabled = !hide;
    }
}
