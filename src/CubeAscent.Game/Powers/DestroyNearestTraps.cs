/*
 * Turns a press of the icon into a timed series of trap destructions. OnFrame watches the
 * PlayerIsInstantiated preference and grants one use per cube, while Press checks ownership or
 * that use, ranks the tagged traps by distance and starts a routine. The routine hands each trap
 * to a DestroyTrap, which makes the debris and removes the object. Press and Release also share
 * the game manager's canDrag flag.
 */
using System.Collections;
using CubeAscent.Engine;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Powers;

/// <summary>
/// The nearest-trap icon (power "102"): one use for every cube put into play; a press shatters the three
/// traps nearest the cube, 0.4 s of game time apart. Clearing <see cref="gameReloaded"/> re-arms the use.
/// </summary>
public sealed class DestroyNearestTraps : Behaviour
{
    public const string Trigger = "Trinity";
    public const float Interval = 0.4f;

    public IconAnimator? animator;
    public int numberOfTrapsToDestroy = 3;
    public int availableDestroyAmount = 1;
    public DestroyTrap? destroyTrap;
    public PlayerMovement? playerMovement;
    public bool gameReloaded;
    public GameManager? gameManagerScript;
    public List<string>? powersList;

    readonly List<GameObject> _traps = new();

    protected override void OnStart()
    {
        destroyTrap = FindOfType<DestroyTrap>();
        playerMovement = FindOfType<PlayerMovement>();
        gameManagerScript = Find(GameManager.ObjectName)?.GetComponent<GameManager>();
        RunAsync(async () => powersList = await PowerOwnership.LoadList(this));
    }

    protected override void OnFrame()
    {
        // 0 clears the flag and the next 1 grants a use, so the preference must be seen at 0
        // between two cubes. The use is set to 1, not added, so unused ones don't pile up.
        var f = Prefs.GetInt(Keys.PlayerIsInstantiated, 0);
        if (f == 0)
        {
            gameReloaded = false;
        }
        else if (f == 1 && !gameReloaded)
        {
            availableDestroyAmount = 1;
            gameReloaded = true;
        }
    }

    /// <summary>Bound to the icon's press: blocks the drag, and shatters the nearest traps when a use is left or the power is owned.</summary>
    public void Press()
    {
        // Comes before the checks, so even a refused press holds the drag until Release.
        if (gameManagerScript.Exists()) gameManagerScript.canDrag = false;
        var owned = PowerOwnership.Owns(powersList, PowerIds.NearestTrapDestruction);
        if (owned is null || !(owned.Value || availableDestroyAmount > 0)) return;
        Runtime.FindAllWithTag(Tags.Trap, _traps);
        destroyTrap = FindOfType<DestroyTrap>();
        playerMovement = FindOfType<PlayerMovement>();
        if (_traps.Count == 0)
        {
            Log.Info("No traps found in the scene.");
            return;
        }
        if (!playerMovement.Exists())
        {
            Log.Error("DestroyNearestTraps: no player cube to measure the traps from");
            return;
        }
        // Distances are measured once, here; the order stays fixed even if the cube moves while
        // the routine runs.
        var from = playerMovement.Transform.Position;
        var pairs = new List<(float Distance, GameObject Trap)>(_traps.Count);
        foreach (var trap in _traps) pairs.Add((System.Numerics.Vector3.Distance(from, trap.Transform.Position), trap));
        pairs.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        animator?.SetTrigger(Trigger);
        StartRoutine(DestroyInOrder(pairs));
        // Reached only once a trap and a cube were found, so a failed press costs nothing. Owners
        // are counted down too, below zero, which the ownership test makes harmless.
        availableDestroyAmount--;
        PowerUses.Count(Runtime, PowerUses.NearestTrapDestruction);
    }

    /// <summary>Bound to the icon's release.</summary>
    public void Release()
    {
        if (gameManagerScript.Exists()) gameManagerScript.canDrag = true;
    }

    IEnumerator DestroyInOrder(List<(float Distance, GameObject Trap)> pairs)
    {
        // With traps at distances 4, 1, 9 and 2, the ones at 1, 2 and 4 go; with two traps, both
        // go.
        var n = Math.Min(numberOfTrapsToDestroy, pairs.Count);
        for (var i = 0; i < n; i++)
        {
            // Looked up again each round, as the component found before may have sat on a trap
            // since destroyed.
            var shatterer = FindOfType<DestroyTrap>();
            var trap = pairs[i].Trap;
            if (trap.Exists() && shatterer is not null)
            {
                shatterer.DeathPlayerAnimation(trap);
                yield return new WaitSeconds(Interval);
            }
            else
            {
                // A trap already gone still uses up its turn, without the wait; no farther trap
                // replaces it.
                Log.Warning("Trap is already destroyed");
            }
        }
    }
}
