/*
 * Replaces its object with a solid grid of debris, cubesPerAxis cubed pieces (7 gives 343), all
 * created before the object is destroyed.
 */
using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Game;

/// <summary>The player cube's burst: remembers where it happened, fills the cube's place with debris, and goes.</summary>
public sealed class Explode : Behaviour
{
    public int cubesPerAxis = 7;
    public float force = 100f;
    public float radius = 1f;

    public void DeathPlayerAnimation()
    {
        var p = Transform.Position;
        // Written during the call because LeaveLevelGuard overwrites this record right after its
        // kill returns.
        Prefs.SetString(Keys.LastRevivePosition, RevivePosition.Format(p));
        Prefs.Save();
        var levelScene = Scenes.GetAt(1);
        var colour = Debris.ColourOf(GameObject);
        // The grid stays 0.5 wide whatever the count: 7 per axis gives edges of about 0.071.
        var pieceScale = new Vector3(0.5f / cubesPerAxis);
        var corner = p - new Vector3(0.25f);
        for (var x = 0; x < cubesPerAxis; x++)
            for (var y = 0; y < cubesPerAxis; y++)
                for (var z = 0; z < cubesPerAxis; z++)
                    Debris.CreatePiece(Runtime, corner, pieceScale, new Vector3(x, y, z), colour, force, p, radius, levelScene);
        Destroy(GameObject);
    }
}
