using CubeAscent.Engine;

namespace CubeAscent.Game.Content;

/// <summary>Registers every scene and template of the game with a runtime.</summary>
public static class GameContent
{
    public const string MainScene = "Main Scene";

    public static void Register(Runtime runtime)
    {
        runtime.Catalog.Add(MainScene, _ => { });
    }
}
