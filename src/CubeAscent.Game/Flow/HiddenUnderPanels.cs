using CubeAscent.Engine;

namespace CubeAscent.Game.Flow;

/// <summary>
/// Keeps a plate or panel out of sight while one of its sibling panels is up: by default a hint plate
/// under the level-complete or revive panel (their titles and buttons sit where the plate does, and a
/// hint left showing reads through their shade), and the revive panel under the pause menu. Only what
/// is drawn is switched off; the object stays active, so whoever shows and hides it keeps its state.
/// </summary>
public sealed class HiddenUnderPanels : Behaviour
{
    public static readonly string[] HintCovers = [ObjectNames.CompleteLevelPanel, "RevivePanel"];

    /// <summary>The sibling panels that hide this object while one of them is active.</summary>
    public string[] panelNames = HintCovers;

    readonly List<Graphic> _graphics = new();
    readonly List<GameObject> _panels = new();
    bool _hidden;

    protected override void OnStart() => _graphics.AddRange(GameObject.GetComponentsInChildren<Graphic>(includeInactive: true));

    protected override void OnFrame()
    {
        if (_panels.Count == 0 && Transform.Parent is { } parent)
            foreach (var name in panelNames)
                if (parent.Find(name)?.GameObject is { } panel) _panels.Add(panel);
        var hide = false;
        foreach (var panel in _panels) hide |= panel.ActiveSelf;
        Show(!hide);
    }

    // whatever hides this object while it is out of sight, it comes back drawn the next time it shows
    protected override void OnDisable() => Show(true);

    void Show(bool shown)
    {
        if (_hidden != shown) return;
        _hidden = !shown;
        foreach (var graphic in _graphics) graphic.Enabled = shown;
    }
}
