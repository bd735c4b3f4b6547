using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Game;

/// <summary>
/// A moving trap: swings back and forth by up to <see cref="move"/> from <see cref="origin"/> once every
/// <see cref="period"/> seconds and turns at <see cref="spin"/> degrees a second, on the physics clock, so a
/// paused or slowed game slows it too and a headless run sees it in the same place at the same step.
/// </summary>
public sealed class TrapMotion : Behaviour
{
    public Vector3 origin;
    public float baseAngle;
    public Vector2 move;
    public float period;
    public float spin;
    public double elapsed;

    // where this motion last put the trap: a trap moved by something else (a position switch) carries its
    // whole path along from its new place, in the same phase, instead of snapping back onto the old one
    Vector3? _placed;
    const float MovedBy = 1e-4f;

    protected override void OnPhysicsStep()
    {
        // (a hair of rounding through the parent's placement is no move)
        if (_placed is { } placed && Vector3.DistanceSquared(Transform.Position, placed) > MovedBy * MovedBy) origin += Transform.Position - placed;
        elapsed += Time.PhysicsStep;
        var swing = period > 0 ? MathF.Sin((float)(elapsed / period * 2 * Math.PI)) : 0f;
        Transform.Position = origin + new Vector3(move * swing, 0);
        _placed = Transform.Position;
        if (spin != 0) Transform.Rotation = Transform.Euler(new Vector3(0, 0, baseAngle + (float)(spin * elapsed % 360)));
    }
}
