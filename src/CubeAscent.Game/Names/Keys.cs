using CubeAscent.Engine;

namespace CubeAscent.Game.Names;

/// <summary>
/// Every preference key the game reads or writes, in one place. Names are case-sensitive and are the
/// names the players' saved data already uses: "adCount" and "AdCount" are two different keys.
/// </summary>
public static class Keys
{
    /// <summary>Integer: highest level the player may open (local copy of the cloud key).</summary>
    public const string CurrentLastLevel = "currentLastLevel";
    /// <summary>Text: owned power ids, each followed by a comma.</summary>
    public const string PowerOwnings = "powerOwnings";
    /// <summary>Integer, missing reads as 1: the chosen cube skin.</summary>
    public const string SelectedPlayer = "SelectedPlayer";
    /// <summary>Integer, missing reads as 0: 1 once a player cube exists and may be looked up by its tag.</summary>
    public const string PlayerIsInstantiated = "PlayerIsInstantiated";
    /// <summary>Integer: 1 from a revival until the revived cube enters its first trigger volume.</summary>
    public const string PlayerIsRevived = "PlayerIsRevived";
    /// <summary>Text "(x.xx, y.yy, z.zz)": where the cube last exploded.</summary>
    public const string LastRevivePosition = "LastRevivePosition";
    /// <summary>Integer: 1 while the pause menu is open.</summary>
    public const string IsGamePaused = "IsGamePaused";
    /// <summary>Integer, missing reads as 1: short vibrations on.</summary>
    public const string Haptic = "Haptic";
    /// <summary>Integer: 1 shows the on-screen controls on the left.</summary>
    public const string IsInverted = "isInverted";
    /// <summary>Decimal dB: 0 (on) or -80 (off); named after the mixer parameter it sets.</summary>
    public const string MusicVolume = AudioMixer.MusicVolume;
    /// <summary>Decimal dB: 0 (on) or -80 (off); named after the mixer parameter it sets.</summary>
    public const string SfxVolume = AudioMixer.SfxVolume;
    /// <summary>Integer: the shared interstitial pacing counter.</summary>
    public const string AdCountPacing = "adCount";
    /// <summary>Integer: the replay counter of the watch-ad button.</summary>
    public const string AdCountReplay = "AdCount";
    /// <summary>Integer, missing reads as 808: the bot scene handed out last.</summary>
    public const string LastBotIndex = "LastBotIndex";
    /// <summary>Integer, missing reads as 1: the ghost of the best run is shown in a level.</summary>
    public const string ShowGhost = "ShowGhost";
    /// <summary>Text: access token of the last account sign-in.</summary>
    public const string AccessToken = "AccessToken";
    /// <summary>Text: the refresh token that renews it (kept protected, as the access token).</summary>
    public const string RefreshToken = "RefreshToken";

    /// <summary>Cloud keys (through the cloud save only); the two with a local copy share its name.</summary>
    public static class Cloud
    {
        public const string CurrentLastLevel = Keys.CurrentLastLevel;
        public const string TotalGris = "totalGris";
        public const string CubeOwnings = "cubeOwnings";
        public const string PowerOwnings = Keys.PowerOwnings;
        /// <summary>Integer text: the furthest level whose first completion was paid in Gris (missing: none yet).</summary>
        public const string RewardedLevel = "rewardedLevel";
        /// <summary>Followed by a level's number ("ghost3"): the player's fastest completed run of it, as a ghost path's text.</summary>
        public const string GhostPrefix = "ghost";
    }
}
