using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Game;

/// <summary>The small cubes a burst leaves: a grid of pieces filling a box, each pushed away from its centre.</summary>
public static class Debris
{
    public const string Tag = Tags.LittleCube;

    /// <summary>
    /// One piece at grid cell <paramref name="cell"/> of a box with its lowest corner at <paramref name="corner"/>,
    /// pieces of size <paramref name="pieceScale"/>; pushed from <paramref name="centre"/> and moved into the scene.
    /// </summary>
    public static GameObject CreatePiece(Runtime runtime, Vector3 corner, Vector3 pieceScale, Vector3 cell, Color? colour,
        float force, Vector3 centre, float radius, Scene? scene)
    {
        var piece = Primitives.CreateCube(runtime, Tag);
        piece.Tag = Tag;
        if (colour is { } c && piece.GetComponent<MeshRenderer>() is { } renderer) renderer.Color = c;
        piece.Transform.LocalScale = pieceScale;
        piece.Transform.Position = corner + pieceScale / 2 + cell * pieceScale;
        var body = piece.AddComponent<RigidBody>();
        body.AddExplosionForce(force, centre, radius);
        if (scene is { IsLoaded: true }) runtime.Scenes.MoveToScene(piece, scene);
        return piece;
    }

    /// <summary>The colour of the first renderer on the object or below it, so pieces look like what burst.</summary>
    public static Color? ColourOf(GameObject obj) => obj.GetComponentInChildren<MeshRenderer>(includeInactive: true)?.Color;
}
