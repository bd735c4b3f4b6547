using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Content.Levels;

namespace CubeAscent.Game.Game;

/// <summary>
/// A cube that leaves the level (below the ground, outside the walls, off the play plane, far past the
/// black hole) can never come back to a ledge: it dies as at a trap, and the revive offer follows. A revival
/// puts the new cube where the lost one last rested, not out where it was lost.
/// </summary>
public sealed class LeaveLevelGuard : Behaviour
{
    public LevelBounds bounds;
    /// <summary>Where the cube last stood still on something, or where it started.</summary>
    public Vector3 lastRest;

    const float StillSpeed = 0.05f;
    GameObject? _cube;
    RigidBody? _body;
    PlayerMovement? _movement;

    protected override void OnPhysicsStep()
    {
        if (!_cube.Exists())
        {
            if (Prefs.GetInt(Keys.PlayerIsInstantiated, 0) != 1 || FindWithTag(Tags.Player) is not { } found) return;
            _cube = found;
            _body = found.GetComponent<RigidBody>();
            _movement = found.GetComponent<PlayerMovement>();
            lastRest = found.Transform.Position;
        }
        var p = _cube!.Transform.Position;
        if (bounds.Contains(p))
        {
            if (_body.Exists() && _body!.Velocity.LengthSquared() < StillSpeed * StillSpeed && _movement.Exists() && (_movement!.isGrounded || _movement.canJumpHigher))
                lastRest = p;
            return;
        }
        Log.Info($"LeaveLevelGuard: the cube left the level at {RevivePosition.Format(p)}");
        var cube = _cube;
        _cube = null;
        if (cube.GetComponent<PlayerDeath>() is not { } death) return;
        death.KillPlayer();
        // the burst wrote where it happened; a revival there would fall again
        Prefs.SetString(Keys.LastRevivePosition, RevivePosition.Format(lastRest));
        Prefs.Save();
    }
}
