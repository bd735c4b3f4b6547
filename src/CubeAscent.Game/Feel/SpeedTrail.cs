using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Feel;

/// <summary>
/// A short fading ribbon behind the cube while it flies fast: the places it passed in the last
/// <see cref="length"/> seconds of game time, from faint at the tail to brighter at the cube.
/// </summary>
public sealed class SpeedTrail : Behaviour
{
    public LineRenderer? trail;
    public float minSpeed = 6.5f;
    public float length = 0.2f;

    readonly Queue<(Vector3 At, float Time)> _passed = new();
    Vector3[] _points = [];
    RigidBody? _body;

    protected override void OnStart() => _body = GetComponent<RigidBody>();

    protected override void OnLateFrame()
    {
        if (!trail.Exists()) return;
        var now = Time.Now;
        var fast = _body.Exists() && _body.Velocity.Length() >= minSpeed;
        if (fast) _passed.Enqueue((Transform.Position, now));
        while (_passed.Count > 0 && (now - _passed.Peek().Time > length || !fast && _passed.Count > 0 && now - _passed.Peek().Time > length * 0.5f))
            _passed.Dequeue();
        if (_passed.Count < 2)
        {
            trail.Enabled = false;
            return;
        }
        if (_points.Length != _passed.Count) _points = new Vector3[_passed.Count];
        var i = 0;
        foreach (var (at, _) in _passed) _points[i++] = at;
        trail.SetPositions(_points);
        trail.Enabled = true;
    }
}
