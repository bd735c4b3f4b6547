/*
 * Eases the camera's height towards the player cube's height plus yOffset, leaving X and Z alone.
 * The PlayerIsInstantiated preference is the signal to look: it is cleared at start, and the tag
 * search runs only once it reads 1. Losing the cube re-arms that search.
 */
using System.Globalization;
using CubeAscent.Engine;

namespace CubeAscent.Game.Game;

/// <summary>Follows the player cube up and down, smoothly, settling a little above it.</summary>
public sealed class CameraController : Behaviour
{
    public float yOffset = 2.8f;
    public float smoothness = 4f;
    public Transform? player;
    public bool doneSearchingPlayer;

    protected override void OnStart()
    {
        Prefs.SetInt(Keys.PlayerIsInstantiated, 0);
        Prefs.Save();
    }

    protected override void OnFrame()
    {
        if (Scenes.Count < 2) return;
        var f = Prefs.GetInt(Keys.PlayerIsInstantiated, 0);
        if (!HasPlayer) doneSearchingPlayer = false;
        if (!HasPlayer && f == 1 && !doneSearchingPlayer)
        {
            Log.Info("is in playerrrr camera controller");
            player = FindWithTag(Tags.Player)?.Transform;
            Log.Info(Transform.Position.Y.ToString(CultureInfo.InvariantCulture));
            if (HasPlayer) doneSearchingPlayer = true;
        }
        if (!HasPlayer) return;
        // The share of the gap closed this frame: at smoothness 4, a 0.02 s frame closes 8%. The
        // clamp makes frames of 0.25 s or longer land on the target instead of overshooting.
        var k = Math.Clamp(smoothness * Time.DeltaTime, 0f, 1f);
        var p = Transform.Position;
        Transform.Position = p with { Y = p.Y + (player!.Position.Y + yOffset - p.Y) * k };
    }

    bool HasPlayer => player is not null && player.GameObject.Exists();

    /// <summary>The cube's current height (0 while there is none).</summary>
    public float PlayerYPosition() => HasPlayer ? player!.Position.Y : 0f;
}
