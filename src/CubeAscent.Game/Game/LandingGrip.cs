using CubeAscent.Engine;

namespace CubeAscent.Game.Game;

/// <summary>
/// A landing that stays: when the cube comes down on top of a ledge or a jump pad, most of its sideways
/// speed and its spin go at once, and the cube's grip (its friction) stops the rest within a short slide,
/// so an ordinary fling ends on the ledge it reached instead of sliding off its end.
/// </summary>
public sealed class LandingGrip : Behaviour
{
    /// <summary>The share of the sideways speed a landing keeps.</summary>
    public float keptSpeed = 0.3f;
    /// <summary>The share of the spin a landing keeps.</summary>
    public float keptSpin = 0.3f;
    /// <summary>How steep a contact may be and still count as coming down on top (the normal's y, 1 = flat).</summary>
    public float flatNormal = 0.7f;

    RigidBody? _body;

    protected override void OnStart() => _body = GetComponent<RigidBody>();

    protected override void OnContactBegin(Contact contact)
    {
        if (!_body.Exists() || contact.Normal.Y < flatNormal) return;
        if (!contact.Other.CompareTag(Tags.Grounded) && !contact.Other.CompareTag(Tags.Jumper)) return;
        var v = _body!.Velocity;
        // only a landing: the cube comes down onto the top, it is not pushed up from under it
        if (v.Y > 0.5f) return;
        _body.Velocity = v with { X = v.X * keptSpeed };
        _body.AngularVelocity *= keptSpin;
    }
}
