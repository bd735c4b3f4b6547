using System.Numerics;

namespace CubeAscent.Engine;

/// <summary>
/// One hidden burst of debris stepped in a scratch runtime, so the code of a burst's steps is compiled
/// before the player's first death instead of during it (that first burst cost about 70 ms of
/// compilation against 5 ms once compiled).
/// </summary>
/// <remarks>
/// Meant for a background thread at start-up. The burst has more pieces than a cube's 343, enough for
/// its steps to be shared among Jitter2's worker threads, so the shared path (its own code, the workers
/// started) is ready too; the game's shared steps and these take turns at the one worker pool. Its shapes
/// take numbers from Jitter2's one counter, so a run that has to repeat (headless, scripted) does not warm up.
/// </remarks>
public static class PhysicsWarmUp
{
    // 8 x 8 x 8 = 512 pieces, over the shared-step threshold
    const int Side = 8;
    const int Steps = 40;

    public static void Run()
    {
        using var rt = new Runtime();
        rt.Physics.Repeatable = false;
        rt.Catalog.Add("Warm-up", _ =>
        {
            var floor = new GameObject(rt, "Floor");
            floor.Transform.Position = new Vector3(0, -0.5f, 0);
            floor.Transform.LocalScale = new Vector3(10, 1, 10);
            floor.AddComponent<BoxCollider>();
        });
        rt.Scenes.Load("Warm-up");
        var edge = 0.5f / Side;
        var centre = new Vector3(0, 0.5f, 0);
        for (var x = 0; x < Side; x++)
            for (var y = 0; y < Side; y++)
                for (var z = 0; z < Side; z++)
                {
                    var piece = new GameObject(rt, "Debris");
                    piece.Transform.Position = centre + (new Vector3(x, y, z) - new Vector3((Side - 1) / 2f)) * edge;
                    piece.Transform.LocalScale = new Vector3(edge);
                    piece.AddComponent<BoxCollider>();
                    piece.AddComponent<RigidBody>().AddExplosionForce(100f, centre, 1f);
                }
        for (var i = 0; i < Steps; i++) rt.Frame(rt.Time.PhysicsStep);
    }
}
