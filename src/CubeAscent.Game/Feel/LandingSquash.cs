using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Feel;

/// <summary>
/// A small squash of the drawn cube when it lands and a stretch when it is launched, easing back within a
/// fifth of a second. Only the drawing changes: the collider keeps its size.
/// </summary>
public sealed class LandingSquash : Behaviour
{
    public float strength = 0.22f;
    public float duration = 0.2f;
    /// <summary>Downward speed (units/s) that gives the full squash.</summary>
    public float fullImpact = 12f;

    readonly List<MeshRenderer> _renderers = new();
    RigidBody? _body;
    Vector3 _lastVelocity;
    float _left;
    float _amount;
    bool _stretch;

    /// <summary>The share of the full squash (below 0) or stretch (above 0) drawn now.</summary>
    public float Current => _left <= 0 ? 0 : (_stretch ? 1 : -1) * _amount * MathF.Sin(_left / duration * MathF.PI * 0.5f);

    protected override void OnStart()
    {
        _body = GetComponent<RigidBody>();
        _renderers.Clear();
        _renderers.AddRange(GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherCollider.IsTrigger) return;
        var impact = -_lastVelocity.Y;
        if (impact < 2f) return;
        Start(Math.Clamp(impact / fullImpact, 0f, 1f), stretch: false);
    }

    protected override void OnFrame()
    {
        if (_body.Exists())
        {
            var v = _body.Velocity;
            // a launch: the cube is thrown upwards (a landing also changes the speed at once, but leaves it near 0)
            if (v.Y > 2f && v.Y - _lastVelocity.Y > 4f && _left <= 0) Start(Math.Clamp((v.Y - _lastVelocity.Y) / 20f, 0.3f, 1f), stretch: true);
            _lastVelocity = v;
        }
        if (_left <= 0) return;
        _left = MathF.Max(0, _left - Time.DeltaTime);
        Apply();
    }

    void Start(float amount, bool stretch)
    {
        _amount = amount * strength;
        _stretch = stretch;
        _left = duration;
        Apply();
    }

    void Apply()
    {
        var a = Current;
        var scale = new Vector3(1 - a * 0.5f, 1 + a, 1 - a * 0.5f);
        foreach (var r in _renderers)
            if (r.Exists()) r.DrawScale = scale;
    }
}
