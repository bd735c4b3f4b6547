using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Powers;

/// <summary>
/// Shatters an object (a trap) into a grid of debris filling its box, then removes it. A tap on the object
/// in the 3D view is tap destruction (power "101"): a trap shatters for one point of collected energy, or
/// for nothing when the power is owned.
/// </summary>
public sealed class DestroyTrap : Behaviour
{
    public CollectEnergy? collectEnergy;
    public DragController? dragController;
    public int cubesPerAxis = 7;
    public float force = 100f;
    public float radius = 1f;
    public GameManager? gameManagerScript;
    public List<string>? powersList;

    protected override void OnStart()
    {
        collectEnergy = FindOfType<CollectEnergy>();
        dragController = FindOfType<DragController>();
        gameManagerScript = Find(GameManager.ObjectName)?.GetComponent<GameManager>();
        RunAsync(async () => powersList = await PowerOwnership.LoadList(this));
    }

    protected override void OnFrame()
    {
        if (TapPick.Tapped(Runtime) is { } hit && ReferenceEquals(hit.GameObject, GameObject)) Tapped();
    }

    /// <summary>Tap destruction: cancels the aim in progress, then shatters a trap if energy (or ownership) pays for it and no switch is charged.</summary>
    public void Tapped()
    {
        if (!dragController.Exists()) dragController = FindOfType<DragController>();
        dragController?.CancelDrag();
        if (!collectEnergy.Exists()) collectEnergy = FindOfType<CollectEnergy>();
        if (!collectEnergy.Exists()) return;
        // the list alone pays here; the local copy only shows on the counter
        if (!(collectEnergy.EnergyAmount > 0 || (powersList?.Contains(PowerIds.TapDestruction) ?? false)))
        {
            // nothing pays for it: say so, rather than nothing happening
            if (CompareTag(Tags.Trap)) NoEnergyNotice.Of(Runtime)?.Show();
            return;
        }
        if (!gameManagerScript.Exists()) gameManagerScript = Find(GameManager.ObjectName)?.GetComponent<GameManager>();
        if (gameManagerScript.Exists() && !gameManagerScript.canDistroyTraps) return;
        if (!CompareTag(Tags.Trap)) return;
        collectEnergy.EnergyAmount--;
        PowerUses.Count(Runtime, PowerUses.TapDestruction);
        DeathPlayerAnimation(GameObject);
    }

    public void DeathPlayerAnimation(GameObject gameObj)
    {
        var levelScene = Scenes.GetAt(1);
        var trans = gameObj.Transform;
        for (var x = 0; x < cubesPerAxis; x++)
            for (var y = 0; y < cubesPerAxis; y++)
                for (var z = 0; z < cubesPerAxis; z++)
                    CreateCube(new Vector3(x, y, z), levelScene, trans);
        if (!gameManagerScript.Exists()) gameManagerScript = Find(GameManager.ObjectName)?.GetComponent<GameManager>();
        if (gameManagerScript.Exists())
        {
            gameManagerScript.canDrag = false;
            gameManagerScript.StartCubeDestruction();
        }
        Destroy(gameObj);
    }

    public GameObject CreateCube(Vector3 coordinates, Scene? scene, Transform trans)
    {
        var scale = trans.LocalScale;
        var pieceScale = scale / cubesPerAxis;
        return Debris.CreatePiece(Runtime, trans.Position - scale / 2, pieceScale, coordinates, Debris.ColourOf(GameObject),
            force, trans.Position, radius, scene);
    }
}
