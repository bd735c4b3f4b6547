using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Content.Levels;
using CubeAscent.Game.Game;
using CubeAscent.Game.Tests.Flow;

namespace CubeAscent.Game.Tests.Powers;

/// <summary>A level being played with the real main scene, the owned powers the test gives, and input the test scripts.</summary>
sealed class PowerWorld : IDisposable
{
    public PowerWorld(string scene = "Level 10", string cloudOwned = "", string? localOwned = null,
        IReadOnlyList<LevelBox>? traps = null, IReadOnlyList<LevelPoint>? energy = null)
    {
        W = new GameWorld(unlocked: 20);
        W.Services.Cloud.Store("powerOwnings", cloudOwned);
        if (localOwned is not null) W.Rt.Prefs.SetString("powerOwnings", localOwned);
        Input = InputQueue.On(W.Rt);
        var number = int.Parse(scene.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        W.Furnish(number, traps, energy);
        W.Play(scene, frames: 30);
    }

    public GameWorld W { get; }
    public Runtime Rt => W.Rt;
    public InputQueue Input { get; }

    public GameObject Cube => Rt.FindWithTag(Tags.Player) ?? throw new InvalidOperationException("no player cube");
    public GameManager Manager => W.Object(GameManager.ObjectName).GetComponent<GameManager>()!;
    public T Icon<T>() where T : class => Rt.FindOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name}");
    public string Count(string icon) => W.Canvas($"InGamePanel/PowerIcons/{icon}/CountPlate/Count").GetComponent<Label>()!.Text;

    public void Frames(int n) => Rt.RunFrames(n, GameWorld.Dt);

    /// <summary>A press (and release) of the pointer on a world point of the play plane, as a tap.</summary>
    public void Tap(Vector3 world)
    {
        var s = Camera.Main(Rt)!.WorldToScreenPoint(world);
        var at = new Vector2(s.X, s.Y);
        Input.Then(i => i.PressPointer(at));
        Rt.Frame(GameWorld.Dt);
        Input.Then(i => i.ReleasePointer(at));
        Rt.Frame(GameWorld.Dt);
    }

    /// <summary>Holds the cube in the air, still, with no gravity, so a test decides its motion.</summary>
    public RigidBody Hover(Vector3 at)
    {
        var body = Cube.GetComponent<RigidBody>()!;
        body.UseGravity = false;
        body.Velocity = Vector3.Zero;
        Cube.Transform.Position = at;
        return body;
    }

    public void Dispose() => W.Dispose();
}
