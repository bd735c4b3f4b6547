/*
 * Replaces an object with a cubic grid of debris, then blocks dragging and starts the game
 * manager's cube destruction before destroying the object. The manager is found at start and
 * looked up again if it no longer exists.
 */
using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Game;

/// <summary>Shatters an object (a trap) into a grid of debris filling its box, then removes it.</summary>
public sealed class DestroyTrap : Behaviour
{
    public CollectEnergy? collectEnergy;
    public DragController? dragController;
    public int cubesPerAxis = 7;
    public float force = 100f;
    public float radius = 1f;
    public GameManager? gameManagerScript;
    public List<string> powersList = new();

    protected override void OnStart()
    {
        collectEnergy = FindOfType<CollectEnergy>();
        dragController = FindOfType<DragController>();
        gameManagerScript = Find(GameManager.ObjectName)?.GetComponent<GameManager>();
    }

    public void DeathPlayerAnimation(GameObject gameObj)
    {
        var levelScene = Scenes.GetAt(1);
        var trans = gameObj.Transform;
        // The piece count is the cube of cubesPerAxis: 7 gives 343 bodies per burst, so small
        // increases cost a lot.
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

    /// <summary>
    /// Treats the local scale as the box's size, centred on the position. With scale 7 and 7 cubes
    /// per axis, pieces are 1 wide and their centres run from -3 to +3 around it.
    /// </summary>
    public GameObject CreateCube(Vector3 coordinates, Scene? scene, Transform trans)
    {
        var scale = trans.LocalScale;
        var pieceScale = scale / cubesPerAxis;
        return Debris.CreatePiece(Runtime, trans.Position - scale / 2, pieceScale, coordinates, Debris.ColourOf(GameObject),
            force, trans.Position, radius, scene);
    }
}
