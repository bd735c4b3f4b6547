using CubeAscent.Engine;

namespace CubeAscent.Game.Services;

/// <summary>
/// One of the two layouts of the on-screen power controls ("LeftController", "RightController"):
/// while it is shown, the column of power icons stands at its edge of the screen. The icons stay where
/// they are in the tree (their behaviours keep running); only their anchors move.
/// </summary>
public sealed class ControlSide : Behaviour
{
    /// <summary>0: the left edge; 1: the right edge.</summary>
    public float edge = 1f;
    /// <summary>The power controls whose bottom-anchored icons this layout places.</summary>
    public Transform? column;

    protected override void OnEnable() => Lay();

    public void Lay()
    {
        if (column is null || !column.GameObject.Exists()) return;
        foreach (var icon in column.Children)
        {
            var w = icon.GameObject.GetComponent<Widget>();
            // the column is the icons anchored to a bottom corner; counters and plates elsewhere stay put
            if (w is null || w.AnchorMin.Y != 0 || w.AnchorMax.Y != 0 || w.AnchorMin.X != w.AnchorMax.X || w.AnchorMin.X is not (0 or 1)) continue;
            var inset = MathF.Abs(w.AnchoredPosition.X);
            w.AnchorMin = w.AnchorMin with { X = edge };
            w.AnchorMax = w.AnchorMax with { X = edge };
            w.AnchoredPosition = w.AnchoredPosition with { X = edge == 0 ? inset : -inset };
        }
    }
}
