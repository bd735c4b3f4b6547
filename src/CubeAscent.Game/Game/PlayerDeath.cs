using CubeAscent.Engine;
using CubeAscent.Game.Powers;

namespace CubeAscent.Game.Game;

/// <summary>Kills the cube at a trap, unless it was just revived (then the trap bursts) or the position switch protects it.</summary>
public sealed class PlayerDeath : Behaviour
{
    public Explode? explode;
    public PlayerDeathSound? playerDeathSound;
    public CameraController? cameraController;
    public PositionSwitcher? positionSwitcher;
    public DestroyTrap? destroyTrap;

    // the cube goes at the end of the frame, so a second trap in the same step must not kill it again
    bool _dead;

    protected override void OnStart()
    {
        explode = FindOfType<Explode>();
        playerDeathSound = FindOfType<PlayerDeathSound>();
        cameraController = FindOfType<CameraController>();
        positionSwitcher = FindOfType<PositionSwitcher>();
        destroyTrap = FindOfType<DestroyTrap>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_dead) return;
        if (!positionSwitcher.Exists()) positionSwitcher = FindOfType<PositionSwitcher>();
        var obj = other.GameObject;
        var isTrap = obj.CompareTag(Tags.Trap);
        var revived = Prefs.GetInt(Keys.PlayerIsRevived, 0) == 1;
        // without a live position switch the cube is unprotected
        var shielded = positionSwitcher.Exists() && positionSwitcher.powerIsActive;
        if (isTrap && !shielded && !revived) KillPlayer();
        if (isTrap && revived)
        {
            if (cameraController.Exists()) cameraController.doneSearchingPlayer = false;
            if (!destroyTrap.Exists()) destroyTrap = FindOfType<DestroyTrap>();
            if (destroyTrap.Exists()) destroyTrap.DeathPlayerAnimation(obj);
            else
            {
                Log.Warning($"PlayerDeath: no trap shatterer in the level; the trap \"{obj.Name}\" is removed whole");
                Destroy(obj);
            }
        }
        Prefs.SetInt(Keys.PlayerIsRevived, 0);
    }

    public void KillPlayer()
    {
        if (_dead) return;
        _dead = true;
        Prefs.SetInt(Keys.PlayerIsInstantiated, 0);
        Prefs.Save();
        if (cameraController.Exists()) cameraController.doneSearchingPlayer = false;
        if (!playerDeathSound.Exists()) playerDeathSound = FindOfType<PlayerDeathSound>();
        playerDeathSound?.RunDeathSound();
        if (!explode.Exists()) explode = GetComponent<Explode>();
        explode?.DeathPlayerAnimation();
    }
}
