/*
 * Holds the tag strings as compile-time constants, so tag searches such as the trap lookup and the
 * tap checks on traps and bots share one spelling. A changed value must also be changed on the
 * scene objects that carry it. MainCamera takes its value from the engine's Camera, which keeps
 * the two equal.
 */
using CubeAscent.Engine;

namespace CubeAscent.Game.Names;

/// <summary>The tags scene objects carry and the game looks them up by.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Bot = "Bot";
    public const string Grounded = "Grounded";
    public const string Jumper = "Jumper";
    public const string Wall = "Wall";
    public const string Trap = "Trap";
    public const string Energy = "Energy";
    public const string GravityHeightTrigger = "GravityHeightTrigger";
    public const string LittleCube = "LittleCube";
    public const string PauseButton = "PauseButton";
    public const string LevelTag = "LevelTag";
    public const string LevelIndexText = "LevelIndexText";
    public const string NextButton = "NextButton";
    public const string PreviousButton = "PreviousButton";
    public const string PDestroy = "PDestroy";
    public const string PRevive = "PRevive";
    public const string PTeleport = "PTeleport";
    public const string MainCamera = Camera.MainCameraTag;
}
