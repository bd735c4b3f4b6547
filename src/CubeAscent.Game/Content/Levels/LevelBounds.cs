using System.Numerics;

namespace CubeAscent.Game.Content.Levels;

/// <summary>
/// The space a cube can still play in: from a little below the lowest solid to a good way above the black
/// hole, between a little outside the outermost solids (or the view's width, whichever is wider), and
/// within the blocks' depth. A cube whose centre leaves it can never come back to a ledge.
/// </summary>
public readonly record struct LevelBounds(float MinX, float MaxX, float MinY, float MaxY, float MaxDepth)
{
    /// <summary>How far past the outermost solids (or the view's edge) a cube's centre may go.</summary>
    public const float SideMargin = 0.75f;
    /// <summary>How far below the lowest solid's underside.</summary>
    public const float BottomMargin = 1f;
    /// <summary>How far above the black hole (or the highest solid): past the hole's pull, a float goes on for ever.</summary>
    public const float TopMargin = 8f;
    /// <summary>Half the view's width at the play plane: the level is at least this wide.</summary>
    public const float HalfView = 3.25f;

    public static LevelBounds Of(LevelData level)
    {
        float minX = -HalfView, maxX = HalfView, minY = level.Spawn.Y, maxY = level.BlackHole.Y;
        foreach (var b in level.Platforms.Concat(level.JumpPads).Concat(level.Walls).Concat(level.Blocks))
        {
            var (hw, hh) = (b.Width / 2, b.Height / 2);
            if (b.Angle != 0) hw = hh = MathF.Sqrt(hw * hw + hh * hh);
            minX = MathF.Min(minX, b.X - hw);
            maxX = MathF.Max(maxX, b.X + hw);
            minY = MathF.Min(minY, b.Y - hh);
            maxY = MathF.Max(maxY, b.Y + hh);
        }
        // the blocks are this deep about z = 0; a cube's centre a cube's edge past their faces has left them
        var depth = LevelSceneBuilder.Depth / 2 + PlayerTemplates.Edge;
        return new LevelBounds(minX - SideMargin, maxX + SideMargin, minY - BottomMargin, maxY + TopMargin, depth);
    }

    public bool Contains(Vector3 p) =>
        p.X >= MinX && p.X <= MaxX && p.Y >= MinY && p.Y <= MaxY && MathF.Abs(p.Z) <= MaxDepth;
}
