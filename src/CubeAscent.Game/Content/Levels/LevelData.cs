namespace CubeAscent.Game.Content.Levels;

/// <summary>A point on the play plane (z = 0).</summary>
public readonly record struct LevelPoint(float X, float Y);

/// <summary>An axis box on the play plane: centre, width and height, turned by <see cref="Angle"/> degrees about z; a trap may also move (<see cref="Motion"/>).</summary>
public readonly record struct LevelBox(float X, float Y, float Width, float Height, float Angle, LevelMotion Motion = default);

/// <summary>
/// How a trap moves: it swings back and forth by up to (<see cref="MoveX"/>, <see cref="MoveY"/>) from its
/// place, once there and back every <see cref="Period"/> seconds, and turns at <see cref="Spin"/> degrees a second.
/// </summary>
public readonly record struct LevelMotion(float MoveX, float MoveY, float Period, float Spin)
{
    public bool Moves => MoveX != 0 || MoveY != 0 || Spin != 0;
}

/// <summary>One level as its file describes it, already checked.</summary>
public sealed class LevelData
{
    public required string FileName { get; init; }
    public required int Level { get; init; }
    /// <summary>1 to 4: the look of the level's group (levels 1-18, 19-36, 37-54, 55-72).</summary>
    public required int Theme { get; init; }
    public required LevelPoint Spawn { get; init; }
    /// <summary>Where the bot cube starts; only bot scenes have one.</summary>
    public LevelPoint? Bot { get; init; }
    public required LevelPoint BlackHole { get; init; }
    /// <summary>Height at which the progress bar is full.</summary>
    public required float FinishLine { get; init; }
    /// <summary>Height above which the cube floats upward; none when the level has no float.</summary>
    public float? HeightMark { get; init; }
    public required IReadOnlyList<LevelBox> Platforms { get; init; }
    public required IReadOnlyList<LevelBox> JumpPads { get; init; }
    public required IReadOnlyList<LevelBox> Walls { get; init; }
    public required IReadOnlyList<LevelBox> Blocks { get; init; }
    public required IReadOnlyList<LevelBox> Traps { get; init; }
    public required IReadOnlyList<LevelPoint> Energy { get; init; }

    public string SceneName => Bot is null ? SceneRules.LevelSceneName(Level) : SceneRules.BotSceneName(Level);

    /// <summary>The group (1 to 4) a level number belongs to.</summary>
    public static int GroupOf(int level) => Math.Clamp((level - 1) / 18 + 1, 1, 4);
}
