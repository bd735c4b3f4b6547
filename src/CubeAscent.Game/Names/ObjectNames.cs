namespace CubeAscent.Game.Names;

/// <summary>The names of the scene objects several parts of the game look up by name.</summary>
public static class ObjectNames
{
    /// <summary>The main scene's canvas, round the menus and the in-game panel.</summary>
    public const string GameIn = "GameIn";
    /// <summary>The HUD and the panels of a level or bot run, under "GameIn".</summary>
    public const string InGamePanel = "InGamePanel";
    /// <summary>The level's end panel, under "InGamePanel".</summary>
    public const string CompleteLevelPanel = "CompleteLevelPanel";
}
