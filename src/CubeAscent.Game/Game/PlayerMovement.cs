using System.Collections;
using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Game;

/// <summary>
/// The player cube's body: what it does on the ground, on jump pads and against walls, the two-finger high
/// jump, the float above the height mark steered by tilt, and the trajectory preview for the launch.
/// It is the one behaviour that writes the global gravity.
/// </summary>
public sealed class PlayerMovement : Behaviour
{
    public bool isGrounded;
    public bool canJumpHigher;
    public LineRenderer? trajectoryRenderer;
    public Transform? desiredHeightTrigger;
    public float upwardForce = 1f;
    public float jumpForce = 20f;
    public float tiltSpeed = 10f;
    public float gravityVal = 9.81f;
    public bool hasReachedDesiredHeight;
    public bool leftTouch;
    public bool rightTouch;
    public int segmentCount = 1;
    public int groundContactCount;
    public Routine? jumpCoroutine;
    public bool allowHorizontalInput = true;
    public DragController? dragController;
    public List<string> NotWallJumpers = ["1", "7", "8"];
    public bool touchedWall;

    RigidBody? _body;
    readonly SkinNumberCache _skin = new();
    // every solid the cube touches (ledges, pads, walls, blocks, debris), and how long it has lain still
    int _touching;
    int _stillFrames;
    /// <summary>Frames (and the speed under which) a cube lying on something counts as resting.</summary>
    public const int RestFrames = 20;
    const float StillSpeed = 0.05f;
    Vector3[] _points = [];

    RigidBody? Body => _body.Exists() ? _body : _body = GetComponent<RigidBody>();

    string Skin => _skin.Of(GameObject.Name);

    protected override void OnStart()
    {
        dragController = FindOfType<DragController>();
        desiredHeightTrigger = FindWithTag(Tags.GravityHeightTrigger)?.Transform;
        BackToNormalPhysics();
    }

    public void BackToNormalPhysics()
    {
        Physics.Gravity = new Vector3(0, -gravityVal, 0);
        if (Body is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        allowHorizontalInput = true;
    }

    /// <summary>
    /// The cube lies still against something that is neither a ledge nor a jump pad (a wall, a block's top,
    /// wedged between two): no launch rule covers it, so it launches as from a ledge rather than stay stuck.
    /// </summary>
    public bool RestsOffLedge => !isGrounded && !canJumpHigher && _touching > 0 && _stillFrames >= RestFrames;

    protected override void OnContactBegin(Contact contact)
    {
        _touching++;
        var other = contact.Other;
        if (other.CompareTag(Tags.Grounded))
        {
            isGrounded = true;
            groundContactCount++;
        }
        if (other.CompareTag(Tags.Jumper))
        {
            canJumpHigher = true;
            if (dragController.Exists()) dragController.hasDraggedInAir = true;
        }
        if (other.CompareTag(Tags.Wall) && !NotWallJumpers.Contains(Skin) && !touchedWall)
        {
            Body?.AddForce(new Vector3(0, jumpForce, 0), ForceMode.Impulse);
            touchedWall = true;
        }
    }

    protected override void OnContactEnd(Contact contact)
    {
        if (--_touching < 0) _touching = 0;
        var other = contact.Other;
        if (other.CompareTag(Tags.Grounded))
        {
            groundContactCount--;
            if (groundContactCount <= 0)
            {
                isGrounded = false;
                groundContactCount = 0;
            }
        }
        if (other.CompareTag(Tags.Jumper)) canJumpHigher = false;
        if (other.CompareTag(Tags.Wall)) touchedWall = false;
    }

    protected override void OnFrame()
    {
        _stillFrames = _touching > 0 && Body is { } b && b.Velocity.LengthSquared() < StillSpeed * StillSpeed ? _stillFrames + 1 : 0;
        if (hasReachedDesiredHeight)
        {
            SetHorizontalSpeed(Input.Acceleration.X * tiltSpeed);
            hasReachedDesiredHeight = false;
        }

        var half = Runtime.Screen.Width / 2;
        var touches = Input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            var left = touch.Position.X < half;
            if (touch.Phase == TouchPhase.Began)
            {
                if (left) leftTouch = true;
                else rightTouch = true;
            }
            else if (touch.Phase == TouchPhase.Ended)
            {
                if (left) leftTouch = false;
                else rightTouch = false;
            }
        }

        // the high jump's key or button is the two-finger press of a phone
        if (canJumpHigher && Runtime.Controls.Pressed(CubeAscent.Game.Services.GameControls.HighJump) && !Runtime.UI.ModalOpen) leftTouch = rightTouch = true;
        if (leftTouch && rightTouch && canJumpHigher)
        {
            leftTouch = rightTouch = canJumpHigher = false;
            Jump(jumpForce * 2);
        }
    }

    protected override void OnPhysicsStep()
    {
        if (desiredHeightTrigger is null || !desiredHeightTrigger.GameObject.Exists() || hasReachedDesiredHeight) return;
        if (desiredHeightTrigger.Position.Y < Transform.Position.Y)
        {
            Physics.Gravity = new Vector3(0, gravityVal, 0);
            Body?.AddForce(new Vector3(0, upwardForce, 0), ForceMode.Force);
            hasReachedDesiredHeight = true;
        }
    }

    public void Jump(float force)
    {
        if (jumpCoroutine is { IsRunning: true }) StopRoutine(jumpCoroutine);
        jumpCoroutine = StartRoutine(JumpRoutine(force));
    }

    IEnumerator JumpRoutine(float force)
    {
        Body?.AddForce(new Vector3(0, force, 0), ForceMode.Impulse);
        hasReachedDesiredHeight = false;
        var h = 0f;
        var end = Time.NowPrecise + 3;
        while (Time.NowPrecise < end)
        {
            if (allowHorizontalInput) h = Input.Acceleration.X;
            SetHorizontalSpeed(h * tiltSpeed);
            yield return null;
        }
        allowHorizontalInput = false;
        BackToNormalPhysics();
    }

    void SetHorizontalSpeed(float x)
    {
        if (Body is { } body) body.Velocity = body.Velocity with { X = x };
    }

    /// <summary>The preview of a launch pulled from startPos to endPos: points 0.1 s apart under the current gravity.</summary>
    public void DisplayTrajectory(Vector3 startPos, Vector3 endPos)
    {
        var n = Math.Max(segmentCount, 1);
        if (_points.Length != n) _points = new Vector3[n];
        var p = Transform.Position;
        var v = (startPos - endPos) * 3.4f;
        var g = Physics.Gravity;
        _points[0] = p;
        for (var i = 1; i < n; i++)
        {
            var tau = 0.1f * i;
            _points[i] = p + v * tau + 0.5f * g * tau * tau;
        }
        if (trajectoryRenderer.Exists()) trajectoryRenderer.SetPositions(_points);
    }

    /// <summary>The points the last preview drew.</summary>
    public ReadOnlySpan<Vector3> TrajectoryPoints => _points;
}
