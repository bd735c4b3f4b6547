using System.Globalization;
using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Game;

/// <summary>
/// The bot cube of a bot race. Every 1.5 seconds on the ground it picks the lowest platform above it,
/// walks by sideways pushes to a take-off point 1.5 units beyond that platform's near edge, and jumps
/// towards it, harder upwards the closer it stands to the edge. It sees nothing but its own body and
/// the platforms.
/// </summary>
public sealed class BotController : Behaviour
{
    /// <summary>The candidate that means "no platform above".</summary>
    static readonly Vector3 NoPlatform = new(0, 1000, 0);
    const float NearPushScale = 2f;
    const float FarPushScale = 1.4f;
    const float PushImpulse = 7f;
    const float TakeOff = 1.5f;
    const float FarDistance = 3f;

    public float jumpForce = 19f;
    public float baseHorizontalForce = 8f;
    public float LowRange = 1f;
    public float HighRange = 1.4f;
    public RigidBody? rb;
    public Vector3 closestPlatform;
    public bool isGrounded;
    public float timer;
    public float interval = 1.5f;

    readonly List<GameObject> _platforms = new();

    protected override void OnStart() => rb = GetComponent<RigidBody>();

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.Other.CompareTag(Tags.Grounded)) isGrounded = true;
    }

    protected override void OnContactEnd(Contact contact)
    {
        if (contact.Other.CompareTag(Tags.Grounded)) isGrounded = false;
    }

    protected override void OnFrame()
    {
        timer += Time.DeltaTime;
        if (timer < interval) return;
        if (isGrounded) Decide();
        timer = 0;
    }

    /// <summary>One decision: a near push, a far push, a jump, or nothing.</summary>
    public void Decide()
    {
        var bx = Transform.Position.X;
        var by = Transform.Position.Y;
        var candidate = NoPlatform;
        var w = 0f;
        Runtime.FindAllWithTag(Tags.Grounded, _platforms);
        foreach (var platform in _platforms)
        {
            var p = platform.Transform.Position;
            if (p.Y > by && p.Y < candidate.Y)
            {
                candidate = p;
                w = platform.Transform.LocalScale.X;
            }
        }
        _platforms.Clear();
        if (candidate == NoPlatform) return;

        var px = candidate.X;
        var left = px - w / 2;
        var right = px + w / 2;
        var side = px > bx ? 1 : -1;
        closestPlatform = candidate;

        if (bx >= left - TakeOff && bx <= px)
        {
            Push(left - TakeOff, NearPushScale);
            return;
        }
        if (bx <= right + TakeOff && bx > px)
        {
            Push(right + TakeOff, NearPushScale);
            return;
        }
        if ((side == 1 && MathF.Abs(left - bx) >= FarDistance) || (side == -1 && MathF.Abs(right - bx) >= FarDistance))
        {
            Push(side == 1 ? left + TakeOff : right - TakeOff, FarPushScale);
            return;
        }
        if ((bx < left || bx > right) && isGrounded)
        {
            var scale = Transform.LocalScale.X;
            var edge = side == 1 ? bx + scale - left : bx - scale - right;
            Jump(side, MathF.Abs(edge));
        }
    }

    void Push(float targetX, float scale)
    {
        var d = targetX - Transform.Position.X;
        var s = MathF.Abs(d) <= 0.00001f ? 0 : MathF.Sign(d);
        rb?.AddForce(new Vector3(s * scale * PushImpulse, 0, 0), ForceMode.Impulse);
    }

    void Jump(int side, float d)
    {
        var t = Math.Clamp(d / FarDistance, 0f, 1f);
        var h = LowRange + (HighRange - LowRange) * t;
        var v = HighRange + (LowRange - HighRange) * t;
        var force = new Vector3(h * baseHorizontalForce * side, jumpForce * v, 0);
        rb?.AddForce(force, ForceMode.Impulse);
        // seven digits, a float's own precision: 1 + 0.4 x 0.5 reads 1.2, not 1.1999999
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Jumping with force: {0} | Horizontal Modifier: {1}, Vertical Modifier: {2}",
            RevivePosition.Format(force), h.ToString("G7", CultureInfo.InvariantCulture), v.ToString("G7", CultureInfo.InvariantCulture)));
    }
}
