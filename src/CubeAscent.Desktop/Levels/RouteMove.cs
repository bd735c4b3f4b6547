using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Content.Levels;

namespace CubeAscent.Desktop.Levels;

/// <summary>One thing the player does from rest: a launch, a high jump from a jump pad, with the tilt that steers it.</summary>
public abstract record RouteMove
{
    /// <summary>The input events of this move, starting at frame <paramref name="start"/>, for a cube resting in <paramref name="run"/>.</summary>
    public abstract IReadOnlyList<InputEvent> Events(LevelRun run, long start);

    /// <summary>The last frame this move's own events use, counted from its start.</summary>
    public abstract int Length { get; }
}

/// <summary>A drag from the press point pulling <see cref="Pull"/> units away from the launch direction <see cref="Angle"/> (degrees, 90 = straight up).</summary>
/// <remarks>The drag starts <see cref="Wait"/> frames after the cube came to rest: time for a moving trap to pass.</remarks>
public sealed record Launch(float Angle, float Pull, int Wait = 0) : RouteMove
{
    const int FramesPerMove = 2;

    public override int Length => Wait + 3 * FramesPerMove;

    public override IReadOnlyList<InputEvent> Events(LevelRun run, long start)
    {
        start += Wait;
        var press = run.PressPoint();
        var from = run.WorldPoint(press);
        var rad = Angle * MathF.PI / 180f;
        var pull = -Pull * new Vector3(MathF.Cos(rad), MathF.Sin(rad), 0);
        var half = run.ScreenPoint(from + pull / 2);
        var full = run.ScreenPoint(from + pull);
        return
        [
            new InputEvent(start, InputEventKind.PointerDown, press),
            new InputEvent(start + FramesPerMove, InputEventKind.PointerMove, Round(half)),
            new InputEvent(start + 2 * FramesPerMove, InputEventKind.PointerMove, Round(full)),
            new InputEvent(start + 3 * FramesPerMove, InputEventKind.PointerUp, Round(full)),
        ];
    }

    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}

/// <summary>
/// The two-finger high jump from a jump pad: straight up for <see cref="Rise"/> frames, then tilted by
/// <see cref="Tilt"/> for <see cref="Side"/> frames (the cube moves sideways at 10 units/s per unit of tilt), then level.
/// </summary>
public sealed record HighJump(int Rise, float Tilt, int Side) : RouteMove
{
    public override int Length => Tilt == 0 ? 2 : Rise + Side;

    public override IReadOnlyList<InputEvent> Events(LevelRun run, long start)
    {
        var y = run.Height / 2f;
        var list = new List<InputEvent>
        {
            new(start, InputEventKind.TouchBegan, new Vector2(run.Width * 0.25f, y), TouchId: 1),
            new(start, InputEventKind.TouchBegan, new Vector2(run.Width * 0.75f, y), TouchId: 2),
            new(start + 2, InputEventKind.TouchEnded, TouchId: 1),
            new(start + 2, InputEventKind.TouchEnded, TouchId: 2),
        };
        if (Tilt != 0)
        {
            list.Add(new InputEvent(start + Math.Max(Rise, 1), InputEventKind.Tilt, Tilt: Tilt));
            list.Add(new InputEvent(start + Math.Max(Rise, 1) + Side, InputEventKind.Tilt, Tilt: 0));
        }
        return list.OrderBy(e => e.Frame).ToList();
    }
}

/// <summary>Tilt held at each value for <see cref="SegmentFrames"/> frames in turn, then level: steering in the float.</summary>
public sealed record TiltPlan(IReadOnlyList<float> Tilts) : RouteMove
{
    public const int SegmentFrames = 10;

    public override int Length => Tilts.Count * SegmentFrames;

    public override IReadOnlyList<InputEvent> Events(LevelRun run, long start)
    {
        var list = new List<InputEvent>();
        var last = 0f;
        for (var i = 0; i < Tilts.Count; i++)
        {
            if (Tilts[i] == last) continue;
            list.Add(new InputEvent(start + i * SegmentFrames, InputEventKind.Tilt, Tilt: Tilts[i]));
            last = Tilts[i];
        }
        if (last != 0) list.Add(new InputEvent(start + Tilts.Count * SegmentFrames, InputEventKind.Tilt, Tilt: 0));
        return list;
    }
}
