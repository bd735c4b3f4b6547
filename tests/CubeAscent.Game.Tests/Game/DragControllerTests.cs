/*
 * Checks how pointer input becomes a drag, a preview and a launch of the cube, and what blocks or
 * cancels it. Build sets up a main scene, a level and a cube and returns them as a Rig; tests
 * queue pointer actions on the Rig and then run a frame, because a queued action has no effect
 * until a frame consumes it. Fling wraps a whole press, pull and release. Time scale, physics
 * step, prefs and the GameManager's canDrag are shared state that the controller reads or changes,
 * so tests set them directly and check them after the frame.
 */
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Game;

namespace CubeAscent.Game.Tests.Game;

public class DragControllerTests
{
    /// <summary>
    /// The objects one test works with. Positions given to Press and Move are world units, which
    /// Worlds.Screen turns into pixels with the camera as it stands when the queued action runs.
    /// </summary>
    sealed class Rig
    {
        public required Runtime Rt;
        public required DragController Drag;
        public required GameManager Manager;
        public required GameObject Cube;
        public required PlayerMovement Movement;
        public required RigidBody Body;
        public required InputQueue Input;

        public void Press(float x, float y) => Input.Then(i => i.PressPointer(Worlds.Screen(Rt, x, y)));
        public void Move(float x, float y) => Input.Then(i => i.MovePointer(Worlds.Screen(Rt, x, y)));
        /// <summary>
        /// Lets go where the pointer already is, so the release itself adds nothing to the pull.
        /// </summary>
        public void Release() => Input.Then(i => i.ReleasePointer(i.PointerPosition));
        public void Frame() => Rt.Frame(1f / 60);
    }

    /// <summary>A cube of the skin either resting on a "Grounded" floor or hanging in the air (no gravity, so it stays put).</summary>
    static Rig Build(Runtime rt, int skin, bool grounded)
    {
        // Both are filled in by the scene's build callback, so they may be used only after "Main
        // Scene" has been loaded.
        GameManager? gm = null;
        DragController? drag = null;
        rt.Catalog.Add("Main Scene", _ =>
        {
            Worlds.Camera(rt);
            gm = new GameObject(rt, "GameManager").AddComponent<GameManager>();
            var canvas = new GameObject(rt, "Canvas");
            canvas.AddComponent<Canvas>();
            var pause = new GameObject(rt, "PauseButton", canvas.Transform) { Tag = Tags.PauseButton };
            // The button starts at (900, 1740) and is 150 wide and high, so a press at pixel (970,
            // 1800) falls on it.
            pause.AddComponent(new Image()).Place(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(900, 1740), new Vector2(150, 150));
            var holder = new GameObject(rt, "DrugComponent");
            drag = holder.AddComponent(new DragController { lineRenderer = holder.AddComponent(new LineRenderer()) });
        });
        rt.Scenes.Load("Main Scene");
        rt.Catalog.Add("Level 1", _ =>
        {
            var floor = new GameObject(rt, "Floor") { Tag = Tags.Grounded };
            // For a cube in the air the floor still exists, but 50 units down and out of reach.
            floor.Transform.Position = new Vector3(0, grounded ? -0.5f : -50f, 0);
            floor.Transform.LocalScale = new Vector3(8, 0.5f, 1);
            floor.AddComponent(new BoxCollider());
        });
        rt.Scenes.Load("Level 1", LoadMode.Additive);
        var (cube, movement, body) = Worlds.Cube(rt, skin, new Vector3(0, grounded ? -0.01f : 0f, 0));
        movement.trajectoryRenderer = new GameObject(rt, "Trajectory", cube.Transform).AddComponent(new LineRenderer());
        if (!grounded) body.UseGravity = false;
        // The controller takes hold of a cube only while this flag is 1, so it is raised once the
        // cube is complete.
        rt.Prefs.SetInt(Keys.PlayerIsInstantiated, 1);
        var rig = new Rig { Rt = rt, Drag = drag!, Manager = gm!, Cube = cube, Movement = movement, Body = body, Input = InputQueue.On(rt) };
        // Gives the cube time to settle and the controller time to find it; the assertion below
        // then stops a test whose starting state is wrong.
        for (var i = 0; i < 20; i++) rig.Frame();
        Assert.Equal(grounded, movement.isGrounded);
        return rig;
    }

    /// <summary>Presses at the cube, pulls by (dx, dy) world units over two frames, releases; gives the velocity change.</summary>
    static Vector3 Fling(Rig rig, float dx, float dy)
    {
        rig.Press(0, 0);
        rig.Frame();
        rig.Move(dx / 2, dy / 2);
        rig.Frame();
        rig.Move(dx, dy);
        rig.Frame();
        // Read just before the release, so that the difference holds the launch and not the motion
        // the cube had already.
        var before = rig.Body.Velocity;
        rig.Release();
        rig.Frame();
        return rig.Body.Velocity - before;
    }

    /// <summary>
    /// The impulse grows from 5 to 28 over a pull of three units: 1.5 units give 5 + 23 * 0.5 =
    /// 16.5, and 6 units are capped at 28. The diagonal pull is 4.24 long, so it is capped too, and
    /// 28 splits into 19.799 on each axis. No pull gives no launch, not the minimum of 5.
    /// </summary>
    [Theory]
    [InlineData(0f, -1.5f, 0f, 16.5f)]
    [InlineData(0f, -3f, 0f, 28f)]
    [InlineData(0f, -6f, 0f, 28f)]
    [InlineData(-3f, -3f, 19.799f, 19.799f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void Release_flings_opposite_to_the_pull_with_five_to_twenty_eight_by_length(float dx, float dy, float jx, float jy)
    {
        using var rt = new Runtime();
        var rig = Build(rt, skin: 1, grounded: true);
        // Velocity change times mass gives back the impulse, which is what the rows list.
        var dv = Fling(rig, dx, dy) * rig.Body.Mass;
        // a resting cube's contact can add a hair of speed in the step before the release
        Assert.Equal(jx, dv.X, 1);
        Assert.Equal(jy, dv.Y, 1);
        Assert.False(rig.Drag.isDragging);
        Assert.False(rig.Drag.lineRenderer!.Enabled);
    }

    [Fact]
    public void Impulse_rule_gives_the_documented_numbers()
    {
        // LaunchImpulse works without a runtime or a cube. Its argument already points along the
        // launch, so the results keep its sign, whereas Fling takes the pull and sees the opposite
        // sign.
        var drag = new DragController();
        Assert.Equal(new Vector3(0, -16.5f, 0), drag.LaunchImpulse(new Vector3(0, -1.5f, 0)));
        Assert.Equal(new Vector3(28f, 0, 0), drag.LaunchImpulse(new Vector3(6f, 0, 0)));
        Assert.Equal(Vector3.Zero, drag.LaunchImpulse(Vector3.Zero));
        // The smallest pull that counts jumps straight to the minimum of 5; only a zero pull gives
        // nothing.
        Assert.Equal(5f, drag.LaunchImpulse(new Vector3(0.00002f, 0, 0)).Length(), 3);
    }

    [Fact]
    public void A_six_unit_pull_draws_line_and_preview_cut_to_three_units()
    {
        using var rt = new Runtime();
        var rig = Build(rt, skin: 1, grounded: true);
        rig.Press(0, 0);
        rig.Frame();
        rig.Move(0, -6);
        rig.Frame();
        var line = rig.Drag.lineRenderer!;
        Assert.True(line.Enabled);
        Assert.True(rig.Movement.trajectoryRenderer!.Enabled);
        var start = line.GetPosition(0);
        var pulled = line.GetPosition(1);
        Assert.Equal(3f, Vector3.Distance(start, pulled), 3);
        Assert.Equal(start.Y - 3f, pulled.Y, 3);
        // Only the drawing is cut to three units; the controller's own drag positions keep the
        // full six.
        Assert.Equal(-6f, rig.Drag._dragCurrentPosition.Y - rig.Drag._dragStartPosition.Y, 3);

        var points = rig.Movement.TrajectoryPoints.ToArray();
        Assert.Equal(rig.Movement.segmentCount, points.Length);
        var p = points[0];
        var g = rt.Physics.Gravity;
        for (var i = 1; i < points.Length; i++)
        {
            // Points lie 0.1 seconds apart and start with 3.4 times the cut pull: three units give
            // a speed of 10.2, so the first step rises 1.02 before gravity is added.
            var tau = 0.1f * i;
            var expected = p + (start - pulled) * 3.4f * tau + 0.5f * g * tau * tau;
            Assert.Equal(expected.X, points[i].X, 3);
            Assert.Equal(expected.Y, points[i].Y, 3);
        }
    }

    /// <summary>The preview's points as the pull <paramref name="pull"/> from the press at <paramref name="start"/> draws them.</summary>
    static Vector3[] PreviewOf(Rig rig, Vector3 start, Vector3 pull)
    {
        // This redraws the real preview and so replaces TrajectoryPoints; a caller must copy the
        // points it wants to compare before calling it.
        rig.Movement.DisplayTrajectory(start, start + pull);
        return rig.Movement.TrajectoryPoints.ToArray();
    }

    [Fact]
    public void The_preview_shows_on_the_press_itself_and_a_release_without_a_move_still_launches_nothing()
    {
        using var rt = new Runtime();
        var rig = Build(rt, skin: 1, grounded: true);
        var cubeY = rig.Cube.Transform.Position.Y;

        // before any launch: a hop straight up, drawn from the cube, at the press
        rig.Press(0, 0);
        rig.Frame();
        Assert.True(rig.Movement.trajectoryRenderer!.Enabled);
        // the camera settling under a still pointer is no pull
        Camera.Main(rt)!.Transform.Position += new Vector3(0.01f, 0.02f, 0);
        rig.Frame();
        var atPress = rig.Movement.TrajectoryPoints.ToArray();
        Assert.True(atPress[3].Y > cubeY + 0.3f, $"the preview rises from the cube: {atPress[3]}");
        // First and last point share their X, so the camera's small sideways shift has not tilted
        // the hop.
        Assert.Equal(atPress[0].X, atPress[^1].X, 3);
        Camera.Main(rt)!.Transform.Position -= new Vector3(0.01f, 0.02f, 0);
        rig.Frame();
        var before = rig.Body.Velocity;
        rig.Release();
        rig.Frame();
        Assert.Equal(0f, (rig.Body.Velocity - before).Length(), 1);
        Assert.False(rig.Movement.trajectoryRenderer.Enabled);

        // after a launch, the next press previews that launch's aim (capped at the full pull) until it moves
        Fling(rig, 0.3f, -6);
        // Waits up to 900 frames (15 seconds) for the cube to land and come to rest, as a skin 1
        // cube cannot start a drag in the air.
        for (var i = 0; i < 900 && !(rig.Movement.isGrounded && rig.Body.Velocity.Length() < 0.01f); i++) rig.Frame();
        Assert.True(rig.Movement.isGrounded);
        rig.Press(0, 0);
        rig.Frame();
        var start = rig.Drag._dragStartPosition;
        // The last aim shortened to three units: (0.3, -6) becomes about (0.15, -3). Its slight
        // slant sets it apart from the straight hop shown before any launch.
        var last = new Vector3(0.3f, -6, 0) * (3f / new Vector3(0.3f, -6, 0).Length());
        var shown = rig.Movement.TrajectoryPoints.ToArray();
        var expected = PreviewOf(rig, start, last);
        for (var i = 0; i < shown.Length; i++) Assert.True(Vector3.Distance(expected[i], shown[i]) < 0.01f, $"point {i}: {shown[i]}, not {expected[i]}");
        // The pull line has no length yet: the remembered aim goes into the preview only, not into
        // the drag.
        Assert.Equal(0f, Vector3.Distance(rig.Drag.lineRenderer!.GetPosition(0), rig.Drag.lineRenderer.GetPosition(1)), 4);

        // the first move shows the pull itself
        rig.Move(0.5f, -1);
        rig.Frame();
        var moved = rig.Movement.TrajectoryPoints.ToArray();
        var pulled = rig.Drag._dragCurrentPosition - start;
        Assert.True(pulled.Length() > 0.5f);
        Assert.True(Vector3.Distance(PreviewOf(rig, start, pulled)[^1], moved[^1]) < 0.01f);
        Assert.True(Vector3.Distance(expected[^1], moved[^1]) > 0.5f, "the pull replaced the last aim");
    }

    [Fact]
    public void A_click_that_never_leaves_its_pixel_launches_nothing_while_the_camera_moves_under_it()
    {
        using var rt = new Runtime();
        var rig = Build(rt, skin: 1, grounded: true);
        rig.Frame();
        var before = rig.Body.Velocity;

        rig.Press(0, 0);
        rig.Frame();
        // The pointer's pixel stays the same while the world point under it shifts by about 0.11
        // units. Taken as a pull, that would launch with 5 + 23 * 0.11 / 3, roughly 5.9, so zero
        // velocity shows that the shift was ignored.
        Camera.Main(rt)!.Transform.Position += new Vector3(0.05f, 0.1f, 0);
        rig.Frame();
        rig.Release();
        rig.Frame();

        Assert.Equal(0f, (rig.Body.Velocity - before).Length(), 3);
        Assert.Equal(0, rig.Drag.launches);
    }

    [Fact]
    public void Preview_follows_the_current_gravity_even_when_it_points_up()
    {
        using var rt = new Runtime();
        var rig = Build(rt, skin: 4, grounded: false);
        rt.Physics.Gravity = new Vector3(0, 9.81f, 0);
        // Called directly, without a drag. The pull is 1.41 long and so is not cut, and the launch
        // runs the opposite way, up and to the left.
        rig.Movement.DisplayTrajectory(new Vector3(0, 0, 0), new Vector3(1, -1, 0));
        var p = rig.Movement.TrajectoryPoints[0];
        var last = rig.Movement.TrajectoryPoints[4];
        // Point 4 is 0.4 seconds along: 1.36 to the left and 1.36 + 0.78 up, gravity adding to the
        // rise instead of bending it down.
        var tau = 0.4f;
        Assert.Equal(p.X - 3.4f * tau, last.X, 3);
        Assert.Equal(p.Y + 3.4f * tau + 0.5f * 9.81f * tau * tau, last.Y, 3);
    }

    /// <summary>
    /// Three kinds of skin are covered: 1 and 5 cannot launch in the air, 4 and 9 can, and 7 and 12
    /// can with slow motion during the drag.
    /// </summary>
    [Theory]
    [InlineData(5, false, false)]
    [InlineData(1, false, false)]
    [InlineData(4, true, false)]
    [InlineData(9, true, false)]
    [InlineData(12, true, true)]
    [InlineData(7, true, true)]
    public void In_the_air_the_skin_decides_launch_and_slow_motion(int skin, bool airLaunch, bool slow)
    {
        using var rt = new Runtime();
        var rig = Build(rt, skin, grounded: false);
        rig.Press(0, 0);
        rig.Frame();
        Assert.Equal(airLaunch, rig.Drag.isDragging);
        Assert.Equal(slow ? 0.3f : 1f, rt.Time.TimeScale);
        // The physics step shrinks by the same factor as the time scale, 0.01 * 0.3 = 0.003.
        Assert.Equal(slow ? 0.003f : 0.01f, rt.Time.PhysicsStep, 6);
        rig.Move(0, -3);
        rig.Frame();
        var before = rig.Body.Velocity;
        rig.Release();
        rig.Frame();
        // A three-unit pull gives the full impulse of 28, which a mass of 2.75 turns into a speed
        // of about 10.2.
        Assert.Equal(airLaunch ? 28f / 2.75f : 0f, (rig.Body.Velocity - before).Y, 1);
        Assert.Equal(1f, rt.Time.TimeScale);
        Assert.Equal(0.01f, rt.Time.PhysicsStep, 6);
        Assert.Equal(airLaunch, rig.Drag.hasDraggedInAir);
        if (slow)
        {
            var lines = rt.Log.Texts(LogLevel.Info).Where(l => l.StartsWith("start", StringComparison.Ordinal)).ToArray();
            // Both logged pairs must hold the normal values; 0.3 or 0.003 in the second would mean
            // that slowed values had been noted as the ones to restore.
            Assert.Equal(new[] { "startTimeScale1", "startFixedDeltaTime0.01", "startTimeScale1", "startFixedDeltaTime0.01" }, lines);
        }

        // one air launch per airborne phase
        rig.Press(0, 0);
        rig.Frame();
        Assert.False(rig.Drag.isDragging);
    }

    [Fact]
    public void Slow_motion_ends_in_the_first_frame_without_a_held_drag_and_restores_what_was_there()
    {
        using var rt = new Runtime();
        var rig = Build(rt, 13, grounded: false);
        // Values other than the usual 1 and 0.01, so that restoring fixed defaults would fail the
        // test.
        rt.Time.TimeScale = 0.5f;
        rt.Time.PhysicsStep = 0.02f;
        rig.Press(0, 0);
        rig.Frame();
        Assert.Equal(0.3f, rt.Time.TimeScale);
        // The time scale is set to 0.3 outright, not to 0.3 of the old 0.5, while the step is
        // scaled from what it was: 0.02 * 0.3 = 0.006.
        Assert.Equal(0.006f, rt.Time.PhysicsStep, 6);
        // the permission drops mid-drag (a power icon is pressed): the release ends no launch, but slow motion stops
        rig.Manager.canDrag = false;
        rig.Release();
        rig.Frame();
        Assert.True(rig.Drag.isDragging);
        Assert.False(rig.Drag.isSlowingTime);
        Assert.Equal(0.5f, rt.Time.TimeScale);
        Assert.Equal(0.02f, rt.Time.PhysicsStep, 6);
    }

    [Fact]
    public void The_first_frame_after_leaving_the_ground_never_starts_an_air_drag()
    {
        using var rt = new Runtime();
        var rig = Build(rt, 4, grounded: true);
        rig.Body.AddForce(new Vector3(0, 30, 0), ForceMode.Impulse);
        // hold the pointer from the frame the cube leaves the ground
        rig.Press(0, 0);
        var framesToFirstAirborne = 0;
        while (rig.Movement.isGrounded && framesToFirstAirborne++ < 30) rig.Frame();
        // The loop stops after the first airborne frame, or after its limit of 30, which this
        // assertion catches.
        Assert.False(rig.Movement.isGrounded);
        Assert.True(rig.Drag.hasJumped);
        Assert.False(rig.Drag.isDragging);
        rig.Frame();
        // No new press is queued: one frame later the pointer still held is enough to start the
        // air drag.
        Assert.True(rig.Drag.isDragging);
    }

    /// <summary>
    /// Each of the three blocks is tried alone. The pointer is released and the pause flag cleared
    /// in between, so that a refused press can be blamed on one cause only; canDrag comes last
    /// because it stays off.
    /// </summary>
    [Fact]
    public void No_drag_starts_while_paused_on_the_pause_button_or_without_permission()
    {
        using var rt = new Runtime();
        var rig = Build(rt, 1, grounded: true);
        rt.Prefs.SetInt(Keys.IsGamePaused, 1);
        rig.Press(0, 0);
        rig.Frame();
        Assert.False(rig.Drag.isDragging);
        rig.Release();
        rig.Frame();
        rt.Prefs.SetInt(Keys.IsGamePaused, 0);

        // Given in raw pixels, not world units, because the button lies on the canvas.
        rig.Input.Then(i => i.PressPointer(new Vector2(970, 1800)));
        rig.Frame();
        Assert.False(rig.Drag.isDragging);
        rig.Release();
        rig.Frame();

        rig.Manager.canDrag = false;
        rig.Press(0, 0);
        rig.Frame();
        Assert.False(rig.Drag.isDragging);
    }

    [Fact]
    public void Without_permission_a_drag_in_progress_is_neither_moved_nor_ended_and_goes_on_afterwards()
    {
        using var rt = new Runtime();
        var rig = Build(rt, 1, grounded: true);
        rig.Press(0, 0);
        rig.Frame();
        rig.Move(0, -1);
        rig.Frame();
        rig.Manager.canDrag = false;
        rig.Move(0, -2);
        rig.Frame();
        // The move to -2 was ignored, so the pull stays at the -1 reached while dragging was
        // allowed.
        Assert.Equal(-1f, rig.Drag._dragCurrentPosition.Y - rig.Drag._dragStartPosition.Y, 3);
        rig.Release();
        rig.Frame();
        Assert.True(rig.Drag.isDragging);
        Assert.Equal(0f, rig.Body.Velocity.Y, 1);
        rig.Manager.canDrag = true;
        // The drag goes on from its first start at (0, 0), so this press counts as a pull of three
        // units. Had it started a new drag, the pull would be zero and the release would launch
        // nothing.
        rig.Press(0, -3);
        rig.Frame();
        rig.Release();
        rig.Frame();
        Assert.False(rig.Drag.isDragging);
        Assert.Equal((5f + 23f) / 2.75f, rig.Body.Velocity.Y, 1);
    }

    [Fact]
    public void A_cube_on_a_jump_pad_cannot_be_launched_until_it_is_grounded_again()
    {
        using var rt = new Runtime();
        var rig = Build(rt, 4, grounded: false);
        // Build turned gravity off for a cube in the air; here it has to fall onto the pad.
        rig.Body.UseGravity = true;
        var pad = new GameObject(rt, "Pad") { Tag = Tags.Jumper };
        pad.Transform.Position = new Vector3(0, -1f, 0);
        pad.Transform.LocalScale = new Vector3(4, 0.5f, 1);
        pad.AddComponent(new BoxCollider());
        for (var i = 0; i < 60 && !rig.Movement.canJumpHigher; i++) rig.Frame();
        Assert.True(rig.Movement.canJumpHigher);
        // No drag has taken place: touching the pad alone marks the air launch as used, which is
        // why the next press is refused.
        Assert.True(rig.Drag.hasDraggedInAir);
        rig.Press(0, 0);
        rig.Frame();
        Assert.False(rig.Drag.isDragging);
        rig.Release();
        rig.Frame();

        // the pad becomes ground: the next grounded frame re-arms the launch
        pad.Tag = Tags.Grounded;
        // The collider is replaced along with the tag, so the cube meets a new collider instead of
        // staying in contact with the old one.
        rt.DestroyNow(pad.GetComponent<BoxCollider>());
        pad.AddComponent(new BoxCollider());
        for (var i = 0; i < 30 && !rig.Movement.isGrounded; i++) rig.Frame();
        Assert.True(rig.Movement.isGrounded);
        rig.Press(0, 0);
        rig.Frame();
        Assert.False(rig.Drag.hasDraggedInAir);
        Assert.True(rig.Drag.isDragging);
    }

    [Fact]
    public void A_press_on_a_trap_starts_no_drag()
    {
        using var rt = new Runtime();
        var rig = Build(rt, 1, grounded: true);
        var trap = new GameObject(rt, "Trap") { Tag = Tags.Trap };
        trap.Transform.Position = new Vector3(2, 2, 0);
        trap.AddComponent(new BoxCollider { IsTrigger = true });
        rig.Frame();
        rig.Press(2, 2);
        rig.Frame();
        Assert.False(rig.Drag.isDragging);
        rig.Release();
        rig.Frame();
        // The mirrored spot is just as far from the cube but empty. A drag starts there, so it was
        // the trap that blocked the first press, not the distance.
        rig.Press(-2, 2);
        rig.Frame();
        Assert.True(rig.Drag.isDragging);
    }

    [Fact]
    public void A_destroyed_cube_is_let_go_and_the_next_one_is_taken_when_the_flag_is_raised()
    {
        using var rt = new Runtime();
        var rig = Build(rt, 1, grounded: true);
        Assert.Same(rig.Body, rig.Drag._rb);
        rt.DestroyNow(rig.Cube);
        // The controller relies on this flag to look for a cube, so the test lowers it by hand
        // together with the destruction.
        rt.Prefs.SetInt(Keys.PlayerIsInstantiated, 0);
        rig.Frame();
        Assert.False(rig.Drag._rb.Exists());
        var next = Worlds.Cube(rt, 4, new Vector3(0, 3, 0));
        rig.Frame();
        // The new cube already exists, but it is not taken while the flag is 0.
        Assert.False(rig.Drag._rb.Exists());
        rt.Prefs.SetInt(Keys.PlayerIsInstantiated, 1);
        rig.Frame();
        Assert.Same(next.Body, rig.Drag._rb);
        Assert.Same(next.Movement, rig.Drag.playerMovement);
    }

    /// <summary>
    /// The rows cover a drag in the air with slow motion, one from the ground and one in the air at
    /// normal speed, so that cancelling is checked with and without a time scale to restore.
    /// </summary>
    [Theory]
    [InlineData(7, false)]
    [InlineData(1, true)]
    [InlineData(4, false)]
    public void A_cube_gone_mid_drag_cancels_the_drag_with_no_impulse_and_ends_the_slow_motion(int skin, bool grounded)
    {
        using var rt = new Runtime();
        var rig = Build(rt, skin, grounded);
        rig.Press(0, 0);
        rig.Frame();
        rig.Move(0, -2);
        rig.Frame();
        Assert.True(rig.Drag.isDragging);
        Assert.True(rig.Drag.lineRenderer!.Enabled);

        // the cube dies with the pointer still held
        rt.DestroyNow(rig.Cube);
        rt.Prefs.SetInt(Keys.PlayerIsInstantiated, 0);
        rig.Frame();
        Assert.False(rig.Drag.isDragging);
        Assert.False(rig.Drag.isSlowingTime);
        Assert.False(rig.Drag.lineRenderer.Enabled);
        Assert.Equal(1f, rt.Time.TimeScale);
        Assert.Equal(0.01f, rt.Time.PhysicsStep, 6);

        // a revived cube: the old pull is not continued, and the release launches nothing
        var next = Worlds.Cube(rt, skin, new Vector3(0, grounded ? -0.01f : 0f, 0));
        if (!grounded) next.Body.UseGravity = false;
        rt.Prefs.SetInt(Keys.PlayerIsInstantiated, 1);
        // The pointer has been held since the first press. This is a move and not a new press, so
        // any launch could only come from the cancelled drag.
        rig.Move(0, -3);
        rig.Frame();
        rig.Release();
        rig.Frame();
        Assert.False(rig.Drag.isDragging);
        Assert.False(rig.Drag.lineRenderer.Enabled);
        Assert.Equal(0f, next.Body.Velocity.Y, 1);
        Assert.Equal(1f, rt.Time.TimeScale);
    }

    [Fact]
    public void Switching_the_drag_object_off_mid_drag_cancels_the_aim()
    {
        using var rt = new Runtime();
        var rig = Build(rt, 7, grounded: false);
        rig.Press(0, 0);
        rig.Frame();
        Assert.Equal(0.3f, rt.Time.TimeScale);
        rig.Drag.GameObject.SetActive(false);
        // Checked without running a frame: switching the object off must itself end the drag, hide
        // the line and restore time, since an inactive object cannot be counted on to do so later.
        Assert.False(rig.Drag.isDragging);
        Assert.False(rig.Drag.lineRenderer!.Enabled);
        Assert.Equal(1f, rt.Time.TimeScale);
        rig.Drag.GameObject.SetActive(true);
        // The pointer is still down when the object comes back, yet moving and releasing it must
        // not revive the old aim.
        rig.Move(0, -3);
        rig.Frame();
        rig.Release();
        rig.Frame();
        Assert.Equal(0f, rig.Body.Velocity.Y, 1);
    }
}
