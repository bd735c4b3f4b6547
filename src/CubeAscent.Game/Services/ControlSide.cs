using CubeAscent.Engine;
using CubeAscent.Game.Content;

namespace CubeAscent.Game.Services;

/// <summary>
/// One of the two layouts of the on-screen controls ("LeftController", "RightController"): while it is
/// shown, the HUD column (pause, height, energy, progress and the power icons) stands at its edge of the
/// screen and the world view beside it (<see cref="HudLayout"/>). The widgets stay where they are in the
/// tree (their behaviours keep running); only their anchors move.
/// </summary>
public sealed class ControlSide : Behaviour
{
    /// <summary>0: the left edge; 1: the right edge.</summary>
    public float edge = 1f;
    /// <summary>The power controls ("PowerIcons"); the HUD column is laid out in their panel.</summary>
    public Transform? column;

    protected override void OnEnable() => Lay();

    public void Lay()
    {
        if (column is null || !column.GameObject.Exists() || column.Parent is not { } panel) return;
        HudLayout.Lay(panel, edge == 0, Camera.Main(Runtime));
    }
}
