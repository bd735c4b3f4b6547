namespace CubeAscent.Engine;

/// <summary>The icons the drawing knows, by name.</summary>
public static class IconNames
{
    public const string Pause = "pause";
    public const string Play = "play";
    public const string Back = "back";
    public const string Next = "next";
    public const string Replay = "replay";
    public const string Settings = "settings";
    public const string SoundOn = "sound-on";
    public const string SoundOff = "sound-off";
    public const string Music = "music";
    public const string Haptics = "haptics";
    public const string SlowTime = "slow-time";
    public const string Rewind = "rewind";
    public const string PositionSwitch = "position-switch";
    public const string DestroyTraps = "destroy-traps";
    public const string Lock = "lock";
    public const string Check = "check";
    public const string Gris = "gris";
    public const string Close = "close";
    public const string Home = "home";
    /// <summary>The house ad's picture of the climb: platforms rising to a black hole, a cube on its way.</summary>
    public const string PromoClimb = "promo-climb";
    /// <summary>The house ad's picture of the goal: a cube falling into a black hole's ring.</summary>
    public const string PromoHole = "promo-hole";

    public static readonly IReadOnlyList<string> All =
    [
        Pause, Play, Back, Next, Replay, Settings, SoundOn, SoundOff, Music, Haptics,
        SlowTime, Rewind, PositionSwitch, DestroyTraps, Lock, Check, Gris, Close, Home, PromoClimb, PromoHole,
    ];
}
