using System.Globalization;
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Services;

namespace CubeAscent.Game.Game;

/// <summary>
/// The slingshot: press anywhere, pull away and release to fling the player cube opposite to the pull.
/// Shows the pull as a line and the flight as the cube's trajectory preview, and decides by skin whether
/// the cube may also be launched in the air, and whether that air launch runs in slow motion. The aim keys
/// and the gamepad's left stick pull the same way (from the cube, kept in world units) and the launch key
/// lets go: one set of launch rules for all of them.
/// </summary>
public sealed class DragController : Behaviour
{
    public LineRenderer? lineRenderer;
    public RigidBody? _rb;
    public float maxDragLimit = 3f;
    public float maxForceToAdd = 28f;
    public float minForceToAdd = 5f;
    public Camera? _cam;
    public bool isDragging;
    /// <summary>Launches this cube made (what a replay claims for the attempt).</summary>
    public int launches;
    public Vector3 _dragStartPosition;
    public Vector3 _dragCurrentPosition;
    public PlayerMovement? playerMovement;
    public Widget? pauseButtonRectTransform;
    public GameManager? gameManagerScript;
    public string IsGamePaused = Keys.IsGamePaused;
    public float startTimeScale;
    public float startFixedDeltaTime;
    public float timeScale = 0.3f;
    public List<string> NotDoubleJumpers = ["1", "2", "3", "5"];
    public List<string> SlowMotions = ["7", "12", "13", "14"];
    public bool isSlowingTime;
    public bool hasJumped;
    public bool hasDraggedInAir;

    /// <summary>World units a held aim key pulls per second of real time (a full pull in one second).</summary>
    public float keyPullSpeed = 3f;
    /// <summary>The same with the fine-step modifier held.</summary>
    public float fineKeyPullSpeed = 0.4f;
    /// <summary>The left stick moves the aim past this; inside it the aim stays where the stick left it.</summary>
    public float stickDeadZone = 0.2f;

    /// <summary>The aim in progress is the keyboard's or the gamepad's (a pull kept in world units), not the pointer's.</summary>
    public bool keyAiming;
    /// <summary>The keyboard's or gamepad's pull: the launch goes the other way, as a drag's does.</summary>
    public Vector3 keyPull;

    readonly SkinNumberCache _skin = new();
    // a cancelled aim's pointer must be lifted before the next drag, so a held press never picks up again
    bool _waitForRelease;

    protected override void OnStart()
    {
        startTimeScale = Time.TimeScale;
        startFixedDeltaTime = Time.PhysicsStep;
        playerMovement = FindOfType<PlayerMovement>();
        if (lineRenderer.Exists())
        {
            lineRenderer.PositionCount = 2;
            lineRenderer.Enabled = false;
        }
        _cam = Camera.Main(Runtime);
        if (FindWithTag(Tags.PauseButton) is { } pause) pauseButtonRectTransform = pause.GetComponent<Widget>();
        if (Find(GameManager.ObjectName) is { } manager) gameManagerScript = manager.GetComponent<GameManager>();
    }

    protected override void OnFrame()
    {
        if (Prefs.GetInt(Keys.PlayerIsInstantiated) == 1 && !_rb.Exists())
        {
            _rb = FindWithTag(Tags.Player)?.GetComponent<RigidBody>();
            playerMovement = FindOfType<PlayerMovement>();
        }
        if (!_rb.Exists())
        {
            // the cube went (a death, a reload) with the aim in progress: drop it without a launch
            CancelDrag();
            return;
        }
        if (_waitForRelease)
        {
            if (Input.PointerHeld) return;
            _waitForRelease = false;
        }

        var skin = SkinOf(_rb.GameObject);
        if (NotDoubleJumpers.Contains(skin)) GroundHandling();
        else AirHandling(SlowMotions.Contains(skin));

        if (isDragging && (Input.PointerHeld || keyAiming)) return;
        if (isSlowingTime) EndSlowMotion();
        HideTrajectory();
    }

    /// <summary>Pausing switches this object off: an aim in progress ends there.</summary>
    protected override void OnDisable() => CancelDrag();

    /// <summary>Ends an aim without a launch: no impulse, the line and the preview hidden, the aiming slow motion over.</summary>
    public void CancelDrag()
    {
        if (isDragging)
        {
            isDragging = false;
            _waitForRelease = !keyAiming;
        }
        keyAiming = false;
        if (lineRenderer.Exists()) lineRenderer.Enabled = false;
        HideTrajectory();
        if (isSlowingTime) EndSlowMotion();
    }

    bool CanDrag => gameManagerScript is not { } gm || gm.canDrag;

    // a cube resting where no rule lets it launch (against a wall, wedged, on a block) launches as from a ledge
    bool Grounded => playerMovement.Exists() && (playerMovement.isGrounded || playerMovement.RestsOffLedge);

    bool DragMayStart =>
        Prefs.GetInt(IsGamePaused) != 1
        && Input.PointerHeld
        && !Input.PointerCaptured
        // a press that went down on a control (a power icon, a button) or over a modal layer never aims,
        // wherever it slides to
        && !Runtime.UI.PressOnInterface
        && !isDragging
        && !OverPauseButton(Input.PointerPosition);

    bool OverPauseButton(Vector2 screen) => pauseButtonRectTransform.Exists() && pauseButtonRectTransform.ContainsScreenPoint(screen);

    void GroundHandling()
    {
        if (!Grounded || !CanDrag) return;
        DragSteps(slow: false, inAir: false);
    }

    void AirHandling(bool slow)
    {
        if (Grounded)
        {
            if (!CanDrag) return;
            hasJumped = false;
            hasDraggedInAir = false;
            DragSteps(slow: false, inAir: false);
            return;
        }
        if (!hasJumped)
        {
            // the first airborne frame only notes the take-off, so the launch's own release never starts an air drag
            hasJumped = true;
            return;
        }
        if (hasDraggedInAir || !CanDrag) return;
        DragSteps(slow, inAir: true);
    }

    void DragSteps(bool slow, bool inAir)
    {
        if (KeyAimSteps(slow, inAir)) return;
        if (DragMayStart)
        {
            if (slow) StartSlowMotion();
            DragStart();
        }
        if (isDragging && Input.PointerHeld) DragUpdate();
        if (Input.PointerUp && isDragging) Launched(slow, inAir);
    }

    void Launched(bool slow, bool inAir)
    {
        DragEnd();
        if (slow) EndSlowMotion();
        HideTrajectory();
        if (inAir) hasDraggedInAir = true;
    }

    // ---- the aim by keys and stick: a pull fed through the drag's own start, update and launch ----

    bool KeyAimMayStart =>
        Prefs.GetInt(IsGamePaused) != 1
        && !isDragging
        && !Input.PointerHeld
        && !Input.PointerCaptured
        && !Runtime.UI.ModalOpen;

    /// <summary>The aim keys held now as a launch direction (not normalised), and the stick's place, if pushed.</summary>
    Vector2 KeyDirection(out Vector2? stick)
    {
        var c = Runtime.Controls;
        var d = new Vector2(
            (c.Held(GameControls.AimRight) ? 1 : 0) - (c.Held(GameControls.AimLeft) ? 1 : 0),
            (c.Held(GameControls.AimUp) ? 1 : 0) - (c.Held(GameControls.AimDown) ? 1 : 0));
        var s = new Vector2(Input.PadAxis("left_x"), -Input.PadAxis("left_y"));
        stick = s.Length() > stickDeadZone ? s : null;
        return d;
    }

    /// <summary>True while the keys or the stick own the aim (the pointer's steps wait).</summary>
    bool KeyAimSteps(bool slow, bool inAir)
    {
        if (!keyAiming)
        {
            // the keys first: whether a modal layer is open walks the interface, the keys are a look-up
            var d = KeyDirection(out var stick);
            if (d == Vector2.Zero && stick is null) return false;
            if (!KeyAimMayStart) return false;
            if (slow) StartSlowMotion();
            keyPull = Vector3.Zero;
            DragStart(CubeWorldPoint(), screenPoint: null);
            if (!isDragging) return false;
            keyAiming = true;
        }
        if (!isDragging)
        {
            keyAiming = false;
            return false;
        }
        if (Runtime.Controls.Pressed(GameControls.CancelAim))
        {
            CancelDrag();
            return true;
        }
        var dir = KeyDirection(out var pushed);
        if (pushed is { } p)
        {
            // the stick stands for the launch: pushed up and right, the cube flies up and right
            keyPull = new Vector3(-p.X, -p.Y, 0) * (MathF.Min(1, p.Length()) * maxDragLimit / MathF.Max(1, p.Length()));
        }
        else if (dir != Vector2.Zero)
        {
            var speed = Runtime.Controls.Held(GameControls.AimFine) ? fineKeyPullSpeed : keyPullSpeed;
            keyPull -= new Vector3(dir.X, dir.Y, 0) * (speed * Time.RealDeltaTime);
            var length = keyPull.Length();
            if (length > maxDragLimit) keyPull *= maxDragLimit / length;
        }
        DragUpdate(_dragStartPosition + keyPull);
        if (Runtime.Controls.Pressed(GameControls.Launch))
        {
            keyAiming = false;
            Launched(slow, inAir);
        }
        return true;
    }

    /// <summary>The cube's place on the drag's plane, where the keys' aim line starts.</summary>
    Vector3 CubeWorldPoint()
    {
        if (!_cam.Exists() || !_rb.Exists()) return Vector3.Zero;
        var screen = _cam.WorldToScreenPoint(_rb.Transform.Position);
        return _cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 10f));
    }

    Vector3 PointerWorldPoint()
    {
        var p = Input.PointerPosition;
        return _cam.Exists() ? _cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, 10f)) : Vector3.Zero;
    }

    void DragStart() => DragStart(PointerWorldPoint(), Input.PointerPosition);

    /// <param name="start">Where the pull starts, on the drag's plane.</param>
    /// <param name="screenPoint">The screen point pressed (a press on a trap taps it rather than aiming); null for the keys' aim.</param>
    void DragStart(Vector3 start, Vector2? screenPoint)
    {
        _dragStartPosition = _dragCurrentPosition = start;
        _pressedAt = screenPoint;
        _moved = false;
        var main = Camera.Main(Runtime);
        if (screenPoint is { } at && main is not null && Physics.Raycast(main.ScreenPointToRay(at), out var hit) && hit.Collider.CompareTag(Tags.Trap))
            return;
        if (playerMovement.Exists() && playerMovement.trajectoryRenderer.Exists()) playerMovement.trajectoryRenderer.Enabled = true;
        isDragging = true;
        if (lineRenderer.Exists())
        {
            lineRenderer.Enabled = true;
            lineRenderer.PositionCount = 2;
            lineRenderer.SetPosition(0, _dragStartPosition);
            lineRenderer.SetPosition(1, _dragStartPosition);
        }
    }

    void DragUpdate()
    {
        // a pointer that has not left its pixel has not pulled, even while the camera settles under it
        if (_pressedAt is { } at && Vector2.Distance(Input.PointerPosition, at) >= 1f) _moved = true;
        DragUpdate(PointerWorldPoint());
    }

    void DragUpdate(Vector3 current)
    {
        _dragCurrentPosition = current;
        var v = _dragCurrentPosition - _dragStartPosition;
        var length = v.Length();
        var pulled = length > maxDragLimit ? _dragStartPosition + v / length * maxDragLimit : _dragCurrentPosition;
        if (lineRenderer.Exists()) lineRenderer.SetPosition(1, pulled);
        if (!playerMovement.Exists()) return;
        // no pull yet (the press itself): the preview still shows, as the last launch's aim or, before
        // the first, half a pull straight down (a hop straight up); the first move replaces it. Only
        // the drawing: the launch is the pull's, as ever
        if (_pressedAt is null && length >= ZeroPull) _moved = true;
        var shown = _moved ? pulled : _dragStartPosition + (_lastPull ?? HintPull);
        playerMovement.DisplayTrajectory(_dragStartPosition, shown);
    }

    /// <summary>A keys' pull shorter than this (world units, well under a pixel) is no pull yet.</summary>
    public const float ZeroPull = 0.001f;

    /// <summary>The pull whose preview a press shows before any launch: half a full pull, straight down.</summary>
    public Vector3 HintPull => new(0, -maxDragLimit / 2, 0);

    // the pull of the last launch (capped at the full pull), previewed by the next press until it moves
    Vector3? _lastPull;
    // the pointer's press (null for the keys' aim), and whether the aim has moved since it
    Vector2? _pressedAt;
    bool _moved;

    void DragEnd()
    {
        if (lineRenderer.Exists()) lineRenderer.Enabled = false;
        isDragging = false;
        // a pointer that never left its pixel clicked, it did not pull: whatever the camera did under it
        var pull = _pressedAt is not null && !_moved ? Vector3.Zero : _dragCurrentPosition - _dragStartPosition;
        var length = pull.Length();
        if (_moved && length >= ZeroPull) _lastPull = length > maxDragLimit ? pull / length * maxDragLimit : pull;
        // a release without a pull pushes nothing and is no launch
        if (length >= ZeroPull) launches++;
        _rb?.AddForce(-LaunchImpulse(pull), ForceMode.Impulse);
    }

    /// <summary>The impulse of a pull v, pointing along the pull (the launch goes the other way).</summary>
    public Vector3 LaunchImpulse(Vector3 v)
    {
        var d = v.Length();
        var t = Math.Clamp(d / maxDragLimit, 0f, 1f);
        var force = minForceToAdd + (maxForceToAdd - minForceToAdd) * t;
        var u = d > 0.00001f ? v / d : Vector3.Zero;
        return u * force;
    }

    void HideTrajectory()
    {
        if (playerMovement.Exists() && playerMovement.trajectoryRenderer.Exists()) playerMovement.trajectoryRenderer.Enabled = false;
    }

    void StartSlowMotion()
    {
        startTimeScale = Time.TimeScale;
        startFixedDeltaTime = Time.PhysicsStep;
        LogSaved();
        isSlowingTime = true;
        Time.TimeScale = timeScale;
        Time.PhysicsStep = startFixedDeltaTime * timeScale;
    }

    void EndSlowMotion()
    {
        LogSaved();
        isSlowingTime = false;
        Time.TimeScale = startTimeScale;
        Time.PhysicsStep = startFixedDeltaTime;
    }

    void LogSaved()
    {
        Log.Info("startTimeScale" + startTimeScale.ToString(CultureInfo.InvariantCulture));
        Log.Info("startFixedDeltaTime" + startFixedDeltaTime.ToString(CultureInfo.InvariantCulture));
    }

    string SkinOf(GameObject cube) => _skin.Of(cube.Name);
}
