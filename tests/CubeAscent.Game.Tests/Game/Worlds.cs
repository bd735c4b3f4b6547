using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Tests.Game;

/// <summary>Tiny scenes the level-play tests share.</summary>
static class Worlds
{
    /// <summary>A main camera at (0, y, -10) looking along +z, 60 degrees high, on the default 1080 x 1920 screen.</summary>
    public static GameObject Camera(Runtime rt, float y = 0)
    {
        var cam = new GameObject(rt, "Main Camera") { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0, y, -10);
        cam.AddComponent(new Engine.Camera { FieldOfView = 60f });
        return cam;
    }

    /// <summary>Screen pixels per world unit on the play plane for <see cref="Camera"/>.</summary>
    public static float PixelsPerUnit(Runtime rt) => rt.Screen.Height / 2f / (10f * MathF.Tan(MathF.PI / 6f));

    /// <summary>The screen point of a world point on the play plane seen from <see cref="Camera"/> at height camY.</summary>
    public static Vector2 Screen(Runtime rt, float x, float y, float camY = 0)
    {
        var ppu = PixelsPerUnit(rt);
        return new Vector2(rt.Screen.Width / 2f + x * ppu, rt.Screen.Height / 2f + (y - camY) * ppu);
    }

    /// <summary>A cube named after a skin, with a body and the body behaviour, standing still at the given place.</summary>
    public static (GameObject Cube, PlayerMovement Movement, RigidBody Body) Cube(Runtime rt, int skin, Vector3 at, bool withCollider = true)
    {
        var cube = new GameObject(rt, $"Player {skin}(Clone)") { Tag = Tags.Player };
        cube.Transform.Position = at;
        cube.Transform.LocalScale = new Vector3(0.5f);
        var body = cube.AddComponent(new RigidBody { Mass = 2.75f });
        if (withCollider) cube.AddComponent(new BoxCollider());
        var movement = cube.AddComponent(new PlayerMovement { segmentCount = 5 });
        return (cube, movement, body);
    }
}
