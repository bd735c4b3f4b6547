using System.Globalization;
using System.Numerics;
using CubeAscent.Engine;

namespace CubeAscent.Game.Game;

/// <summary>
/// The slingshot: press anywhere, pull away and release to fling the player cube opposite to the pull.
/// Shows the pull as a line and the flight as the cube's trajectory preview, and decides by skin whether
/// the cube may also be launched in the air, and whether that air launch runs in slow motion.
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

        if (isDragging && Input.PointerHeld) return;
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
            _waitForRelease = true;
        }
        if (lineRenderer.Exists()) lineRenderer.Enabled = false;
        HideTrajectory();
        if (isSlowingTime) EndSlowMotion();
    }

    bool CanDrag => gameManagerScript is not { } gm || gm.canDrag;

    bool Grounded => playerMovement.Exists() && playerMovement.isGrounded;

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
        if (DragMayStart)
        {
            if (slow) StartSlowMotion();
            DragStart();
        }
        if (isDragging && Input.PointerHeld) DragUpdate();
        if (Input.PointerUp && isDragging)
        {
            DragEnd();
            if (slow) EndSlowMotion();
            HideTrajectory();
            if (inAir) hasDraggedInAir = true;
        }
    }

    Vector3 PointerWorldPoint()
    {
        var p = Input.PointerPosition;
        return _cam.Exists() ? _cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, 10f)) : Vector3.Zero;
    }

    void DragStart()
    {
        _dragStartPosition = _dragCurrentPosition = PointerWorldPoint();
        var main = Camera.Main(Runtime);
        if (main is not null && Physics.Raycast(main.ScreenPointToRay(Input.PointerPosition), out var hit) && hit.Collider.CompareTag(Tags.Trap))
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
        _dragCurrentPosition = PointerWorldPoint();
        var v = _dragCurrentPosition - _dragStartPosition;
        var length = v.Length();
        var pulled = length > maxDragLimit ? _dragStartPosition + v / length * maxDragLimit : _dragCurrentPosition;
        if (lineRenderer.Exists()) lineRenderer.SetPosition(1, pulled);
        if (playerMovement.Exists()) playerMovement.DisplayTrajectory(_dragStartPosition, pulled);
    }

    void DragEnd()
    {
        if (lineRenderer.Exists()) lineRenderer.Enabled = false;
        isDragging = false;
        _rb?.AddForce(-LaunchImpulse(_dragCurrentPosition - _dragStartPosition), ForceMode.Impulse);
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
