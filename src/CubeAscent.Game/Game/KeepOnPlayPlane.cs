using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Game;

/// <summary>
/// Holds a cube on its plane (the depth it started at), turning only about z. A cube that tumbles over a
/// platform's corner can pick up a little sideways spin and depth; left alone it drifts off the
/// 1-unit-deep blocks and falls past every platform. Runs before each physics step.
/// </summary>
public sealed class KeepOnPlayPlane : Behaviour
{
    RigidBody? _body;
    float _z;

    protected override void OnStart()
    {
        _body = GetComponent<RigidBody>();
        _z = Transform.Position.Z;
    }

    protected override void OnPhysicsStep()
    {
        if (!_body.Exists()) return;
        var v = _body!.Velocity;
        if (v.Z != 0) _body.Velocity = v with { Z = 0 };
        var w = _body.AngularVelocity;
        if (w.X != 0 || w.Y != 0) _body.AngularVelocity = new Vector3(0, 0, w.Z);
        var p = _body.Position;
        if (p.Z != _z) _body.Position = p with { Z = _z };
        var q = _body.Rotation;
        if (q.X != 0 || q.Y != 0)
        {
            // keep the turn about z only: the angle the cube's right side makes in the plane
            var right = Vector3.Transform(Vector3.UnitX, q);
            var angle = MathF.Atan2(right.Y, right.X);
            _body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        }
    }
}
