/*
 * Runs a shipped level without a screen, on fake services, and feeds it the route as its input
 * source. `Play` builds a fresh runtime, steps it at a fixed frame time and copies the cube's
 * state into the public fields after each frame in which a cube exists. The optional `stop`
 * callback reads those fields and can end the run early.
 */
using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Content.Levels;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Tests.Levels;

/// <summary>Plays a route on a level headless, with the real physics, and records what the cube did.</summary>
sealed class RouteRun
{
    /// <summary>Counts the traps the cube touches.</summary>
    sealed class TrapProbe : Behaviour
    {
        public int touches;
        protected override void OnTriggerEnter(Collider other)
        {
            if (other.CompareTag(Tags.Trap)) touches++;
        }
        protected override void OnContactBegin(Contact contact)
        {
            if (contact.Other.CompareTag(Tags.Trap)) touches++;
        }
    }

    public const float FrameTime = 1f / 60f;

    public float MaxY = float.NegativeInfinity;
    /// <summary>
    /// Holds the first frame in which the cube was higher than the black hole, or -1 if that did
    /// not happen.
    /// </summary>
    public long FrameAboveHole = -1;
    public int TrapTouches;
    public float RestY;
    public float RestX;
    public bool Resting;
    public bool Grounded;
    public bool OnJumpPad;
    public long Frames;
    public float X, Y;
    public int Errors;
    public bool Completed;

    public static RouteRun Play(int level, IInputSource route, long frames, Func<RouteRun, long, bool>? stop = null)
    {
        var data = LevelFile.LoadShipped($"level-{level}.json");
        using var rt = new Runtime();
        var services = Tests.Services.FakeServices.Register(rt);
        services.Cloud.Store("currentLastLevel", "1");
        GameContent.Register(rt);
        rt.InputSource = route;
        GameContent.Open(rt, data.SceneName);
        var run = new RouteRun();
        TrapProbe? probe = null;
        var still = 0;
        for (long f = 1; f <= frames; f++)
        {
            rt.Frame(FrameTime);
            run.Frames = f;
            var cube = rt.FindWithTag(Tags.Player);
            // Without a cube the position and rest fields keep their last values, and `stop` is
            // not asked.
            if (cube is null) continue;
            probe ??= cube.AddComponent<TrapProbe>();
            var p = cube.Transform.Position;
            run.X = p.X;
            run.Y = p.Y;
            if (p.Y > run.MaxY) run.MaxY = p.Y;
            if (run.FrameAboveHole < 0 && p.Y > data.BlackHole.Y) run.FrameAboveHole = f;
            var body = cube.GetComponent<RigidBody>()!;
            var m = cube.GetComponent<PlayerMovement>()!;
            // One fast or airborne frame resets the count, so `Resting` needs 20 calm frames in a
            // row, a third of a second.
            still = body.Velocity.Length() < 0.05f && (m.isGrounded || m.canJumpHigher) ? still + 1 : 0;
            run.Resting = still >= 20;
            run.Grounded = m.isGrounded;
            run.OnJumpPad = m.canJumpHigher;
            if (run.Resting) { run.RestX = p.X; run.RestY = p.Y; }
            run.Completed = rt.FindOfType<BlackHole>()?.levelCompleted ?? false;
            if (stop is not null && stop(run, f)) break;
        }
        // Filled in only after the loop, so `stop` still sees 0 touches and 0 errors.
        run.TrapTouches = probe?.touches ?? 0;
        run.Errors = rt.Log.Count(LogLevel.Error);
        return run;
    }
}
