using System.Globalization;
using CubeAscent.Engine;

namespace CubeAscent.Game.Names;

/// <summary>
/// How the game's scenes are named and read: the scene being played is the second loaded scene, its
/// number is the second blank-separated part of its name, and bot scenes come in a fixed cycle.
/// Every behaviour that needs these asks here.
/// </summary>
public static class SceneRules
{
    public const string MainScene = "Main Scene";
    public const string LoginScene = "Login Scene";
    public const string CreditsScene = "Credits Scene";
    public const string StartScreenScene = "Start Screen";
    public const string LevelWord = "Level";
    public const string BotWord = "Bot";
    public const string LevelPrefix = LevelWord + " ";
    public const string BotPrefix = BotWord + " ";
    public const int LevelCount = 72;
    public const int FirstBot = 808;
    public const int LastBot = 811;

    public static string LevelSceneName(int level) => LevelPrefix + level.ToString(CultureInfo.InvariantCulture);
    public static string BotSceneName(int bot) => BotPrefix + bot.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether a scene name is a level's: it contains "Level".</summary>
    public static bool IsLevelScene(string name) => name.Contains(LevelWord, StringComparison.Ordinal);

    /// <summary>Whether a scene name is a bot scene's: it contains "Bot".</summary>
    public static bool IsBotScene(string name) => name.Contains(BotWord, StringComparison.Ordinal);

    /// <summary>Whether a scene name contains "level" or "bot" in any case: how the main canvas tells a played scene.</summary>
    public static bool NamesLevelOrBotInAnyCase(string name) =>
        name.Contains(LevelWord, StringComparison.OrdinalIgnoreCase) || name.Contains(BotWord, StringComparison.OrdinalIgnoreCase);

    /// <summary>The number of a scene name: its second blank-separated part (empty parts kept) as a decimal integer.</summary>
    public static bool TryGetNumber(string name, out int number)
    {
        number = 0;
        // read in place: the HUD asks every frame and must not allocate
        var span = name.AsSpan();
        var blank = span.IndexOf(' ');
        if (blank < 0) return false;
        var second = span[(blank + 1)..];
        var end = second.IndexOf(' ');
        if (end >= 0) second = second[..end];
        return int.TryParse(second, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out number);
    }

    /// <summary>The scene being played (the second loaded scene), or nothing when only one is loaded.</summary>
    public static Scene? PlayedScene(Runtime runtime) => runtime.Scenes.GetAt(1);

    /// <summary>
    /// The number of the scene being played; when there is none, one error line saying who asked and
    /// nothing is returned, so the caller stops its step there.
    /// </summary>
    public static int? PlayedSceneNumber(Runtime runtime, string asker)
    {
        var scene = PlayedScene(runtime);
        if (scene is null)
        {
            runtime.Log.Error($"{asker}: no level or bot scene is loaded beside the main scene");
            return null;
        }
        if (!TryGetNumber(scene.Name, out var number))
        {
            runtime.Log.Error($"{asker}: the scene name \"{scene.Name}\" has no number");
            return null;
        }
        return number;
    }

    /// <summary>The next bot scene of the cycle 809, 810, 811, 808 on "LastBotIndex"; stores it, saving only when asked.</summary>
    public static int NextBotNumber(PrefStore prefs, bool save)
    {
        var last = prefs.GetInt(Keys.LastBotIndex, FirstBot);
        var next = last == LastBot ? FirstBot : last + 1;
        prefs.SetInt(Keys.LastBotIndex, next);
        if (save) prefs.Save();
        return next;
    }

    /// <summary>The pause menu's level-change group: GameIn / InGamePanel / PauseMenu / ChangeLevel, or nothing.</summary>
    public static GameObject? FindChangeLevel(Runtime runtime) =>
        runtime.Find(ObjectNames.GameIn)?.Transform.Find(ObjectNames.InGamePanel)?.Find("PauseMenu")?.Find("ChangeLevel")?.GameObject;
}
