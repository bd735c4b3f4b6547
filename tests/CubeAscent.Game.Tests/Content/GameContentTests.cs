/*
 * Checks what GameContent.Register puts into a Runtime: the main scene, the levels opened beside
 * it, the sixteen cube templates and the pictures and sounds they share. The usual order is to
 * register, set the stored choices, open a scene and run a few frames, because some links and the
 * player's cube are in place only once frames have run. ChoosePlayerPrefTests narrows this down to
 * a level that holds nothing but a spawn point, to see which cube it creates and when it creates
 * none.
 */
using CubeAscent.Engine;
using CubeAscent.Game.Account;
using CubeAscent.Game.Content;
using CubeAscent.Game.Game;
using CubeAscent.Game.Services;

namespace CubeAscent.Game.Tests.Content;

public class GameContentTests
{
    /// <summary>
    /// What the game paints and synthesises in code is made once per process: a second runtime's main
    /// scene shows the very pictures and plays the very sounds of the first (and of what was made
    /// beforehand on another thread), instead of making them again for every scene built.
    /// </summary>
    [Fact]
    public async Task Main_scenes_of_two_runtimes_share_the_pictures_and_sounds_made_beforehand()
    {
        // Runs to its end on a pool thread before either runtime exists, so both scenes have to
        // pick up what was made there.
        await Task.Run(GameContent.Prepare);
        (Sprite Glyph, Sprite Disc, AudioClip? Click) Look(Runtime rt)
        {
            GameContent.Register(rt);
            GameContent.Open(rt, SceneRules.MainScene);
            rt.RunFrames(2);
            // Inactive images are searched too, so an icon on a closed panel is found as well. A
            // missing icon makes First throw on the next line.
            var sprites = rt.Find("GameIn")!.GetComponentsInChildren<Image>(includeInactive: true).Select(i => i.Sprite).OfType<Sprite>().ToList();
            return (sprites.First(x => x.Name == "icon-slow-time"), sprites.First(x => x.Name == "power-disc"), rt.FindOfType<ButtonSounds>()?.clickSound?.Clip);
        }
        using var first = new Runtime();
        using var second = new Runtime();
        var a = Look(first);
        var b = Look(second);
        // Same compares references, so a second picture painted to look identical would fail.
        // Comparing with the static getter ties the scene's sprite to the one kept for the
        // process, and the next lines tie the second runtime to the first.
        Assert.Same(PowerIconSprites.SlowTime(), a.Glyph);
        Assert.Same(a.Glyph, b.Glyph);
        Assert.Same(a.Disc, b.Disc);
        Assert.Same(GameSounds.Button(), a.Click);
        Assert.Same(a.Click, b.Click);
    }

    [Fact]
    public void Opening_a_level_loads_the_main_scene_first_and_the_level_beside_it_with_the_chosen_cube()
    {
        using var rt = new Runtime();
        // a bought cube: it comes once the list of bought cubes shows it
        Tests.Services.FakeServices.Register(rt).Cloud.Store("cubeOwnings", "6,");
        GameContent.Register(rt);
        // The choice has to be stored before the level opens, and it counts only together with the
        // "6," in the list of bought cubes.
        rt.Prefs.SetInt(Keys.SelectedPlayer, 6);
        GameContent.Open(rt, "Level 2");
        rt.RunFrames(5);
        Assert.Equal(new[] { "Main Scene", "Level 2" }, rt.Scenes.Loaded.Select(s => s.Name));
        var cube = rt.FindWithTag(Tags.Player)!;
        Assert.StartsWith("Player 6", cube.Name);
        // The cube belongs to the level's scene, although the main scene was loaded first.
        Assert.Equal("Level 2", cube.Scene!.Name);
        Assert.Equal(1, rt.Prefs.GetInt(Keys.PlayerIsInstantiated));
        Assert.Equal(0, rt.Log.Count(LogLevel.Error));
        Assert.NotNull(rt.FindWithTag(Tags.Wall));
        Assert.True(rt.FindWithTag(Tags.Trap)!.GetComponent<BoxCollider>()!.IsTrigger);
    }

    [Fact]
    public void The_main_scene_progress_bar_measures_the_level_cube_against_the_level_finish_line()
    {
        using var rt = new Runtime();
        GameContent.Register(rt);
        GameContent.Open(rt, "Level 1");
        rt.RunFrames(3);
        var bar = rt.FindOfType<ProgressBar>()!;
        var cube = rt.FindWithTag(Tags.Player)!;
        Assert.Same(rt.Find("FinishLine"), bar.finishLine);
        Assert.Same(cube, bar.player);
        var finish1 = CubeAscent.Game.Content.Levels.LevelFile.LoadShipped("level-1.json").FinishLine;
        // The bar's full length is the finish line's height as read from the level file.
        Assert.Equal(finish1, bar.maxDistance, 3);
        var body = cube.GetComponent<RigidBody>()!;
        // A kinematic body is not moved by gravity, so the cube is still at half the finish height
        // when the bar measures it: (finish1 / 2) / finish1 gives a fill of 0.5.
        body.IsKinematic = true;
        body.Position = new System.Numerics.Vector3(0, finish1 / 2, 0);
        rt.Frame(1f / 60);
        Assert.Equal(0.5f, bar.progressBar!.FillAmount, 2);

        // a new level starts the bar over
        rt.Scenes.Unload("Level 1");
        // Additive loading keeps the main scene, so the bar found at the start is the same object
        // that must now take its length from level 2 and return to 0.
        rt.Scenes.Load("Level 2", LoadMode.Additive);
        rt.RunFrames(3);
        Assert.Equal(CubeAscent.Game.Content.Levels.LevelFile.LoadShipped("level-2.json").FinishLine, bar.maxDistance, 3);
        Assert.Equal(0f, bar.progressBar.FillAmount);
    }

    [Fact]
    public void Main_scene_holds_manager_camera_launch_control_and_in_game_panel()
    {
        using var rt = new Runtime();
        Tests.Services.FakeServices.Register(rt);
        GameContent.Register(rt);
        rt.Scenes.Load(SceneRules.MainScene);
        var gm = rt.Find("GameManager")!.GetComponent<GameManager>()!;
        Assert.Equal(4, gm.mainParticles!.Transform.ChildCount);
        Assert.NotNull(Camera.Main(rt)!.GetComponent<CameraController>());
        var drag = rt.Find("DrugComponentParent")!.Transform.Find("DrugComponent")!.GameObject.GetComponent<DragController>()!;
        Assert.NotNull(drag.lineRenderer);
        var panel = rt.Find("GameIn")!.Transform.Find("InGamePanel")!;
        Assert.NotNull(panel.Find("HeightLabel")!.GameObject.GetComponent<YAxisTracker>()!.meters);
        Assert.NotNull(panel.Find("ProgressBarBack/ProgressBar")!.GameObject.GetComponent<ProgressBar>());
        Assert.Equal(Tags.PauseButton, panel.Find("PauseButton")!.GameObject.Tag);
        // The checks above hold as soon as the scene is built. The drag controller's links to the
        // manager and the pause button are checked after a frame has run.
        rt.Frame(1f / 60);
        Assert.Same(gm, drag.gameManagerScript);
        Assert.NotNull(drag.pauseButtonRectTransform);
    }

    [Fact]
    public void Sixteen_player_templates_are_complete_cubes_each_with_its_own_look()
    {
        using var rt = new Runtime();
        Tests.Services.FakeServices.Register(rt);
        GameContent.Register(rt);
        // An empty scene, loaded so that the cubes have a scene to be created in without a level
        // around them.
        rt.Catalog.Add("Holder", _ => { });
        rt.Scenes.Load("Holder");
        // Collects body colour, pattern and edge glow as one text per cube. A set drops
        // duplicates, so a count of 16 proves that no two cubes share all three; sharing one or
        // two of them is allowed.
        var looks = new HashSet<string>();
        for (var n = 1; n <= 16; n++)
        {
            var cube = rt.Instantiate($"Characters/Player {n}")!;
            Assert.Equal(Tags.Player, cube.Tag);
            Assert.Equal(n.ToString(), SkinNumber.Of(cube.Name));
            Assert.NotNull(cube.GetComponent<RigidBody>());
            Assert.NotNull(cube.GetComponent<BoxCollider>());
            Assert.NotNull(cube.GetComponent<PlayerMovement>()!.trajectoryRenderer);
            Assert.NotNull(cube.GetComponent<CollectEnergy>());
            Assert.NotNull(cube.Transform.Find(CollectEnergy.ParticlesChild));
            // Cube numbers start at 1 and the skin list at 0, so Player 1 wears All[0] and Player
            // 16 wears All[15].
            var skin = PlayerSkin.All[n - 1];
            looks.Add($"{skin.Body}|{skin.Pattern}|{skin.EdgeGlow}");
            Assert.Equal(skin.Body, cube.GetComponent<MeshRenderer>()!.Color);
        }
        Assert.Equal(16, looks.Count);
        Assert.Null(rt.Templates.Load("Characters/Player 17"));
    }

    /// <summary>
    /// In "a7b88" the run starts at 7 and ends at b, so 88 is left out; a name without digits gives
    /// an empty text and no exception.
    /// </summary>
    [Theory]
    [InlineData("Player 12(Clone)", "12")]
    [InlineData("Player 3", "3")]
    [InlineData("Cube", "")]
    [InlineData("a7b88", "7")]
    public void Skin_number_is_the_first_run_of_digits_in_the_name(string name, string expected) =>
        Assert.Equal(expected, SkinNumber.Of(name));
}

public class ChoosePlayerPrefTests
{
    /// <summary>
    /// Loads a level made of one spawn point at (1, -4, 0) and returns that point. "Level 1" is
    /// added after GameContent.Register, so this bare scene is the one that opens under that name.
    /// The builder sets spawn while Load runs, which is why it can be returned right after. No
    /// frame has run yet, so a caller can still change the cloud save before the spawn point acts.
    /// </summary>
    static GameObject SpawnScene(Runtime rt)
    {
        Tests.Services.FakeServices.Register(rt);
        GameContent.Register(rt);
        GameObject? spawn = null;
        rt.Catalog.Add("Level 1", _ =>
        {
            spawn = new GameObject(rt, "SpawnPoint");
            spawn.Transform.Position = new System.Numerics.Vector3(1, -4, 0);
            spawn.AddComponent<ChoosePlayerPref>();
        });
        rt.Scenes.Load("Level 1");
        return spawn!;
    }

    [Fact]
    public void With_nothing_stored_the_spawn_point_creates_cube_1_in_its_place_and_raises_the_flag()
    {
        using var rt = new Runtime();
        var spawn = SpawnScene(rt);
        rt.Frame(0.01f);
        var cube = Assert.Single(spawn.Transform.Children).GameObject;
        Assert.StartsWith("Player 1", cube.Name);
        Assert.Equal(Tags.Player, cube.Tag);
        // The small tolerance leaves room for what the one frame may have moved the cube.
        Assert.True(System.Numerics.Vector3.Distance(new System.Numerics.Vector3(1, -4, 0), cube.Transform.Position) < 0.01f);
        Assert.Equal(1, rt.Prefs.GetInt(Keys.PlayerIsInstantiated));
    }

    [Fact]
    public void A_selection_without_a_template_logs_the_path_and_creates_nothing()
    {
        using var rt = new Runtime();
        // Stored before the scene is built, so the spawn point finds cube 40 chosen from its first
        // frame on.
        rt.Prefs.SetInt(Keys.SelectedPlayer, 40);
        rt.Prefs.SetInt(Keys.PlayerIsInstantiated, 0);
        var spawn = SpawnScene(rt);
        // a cube the player owns, whose template the game lacks
        ((Tests.Services.FakeCloudSave)rt.Services.Get<Engine.Platform.ICloudSave>()).Store("cubeOwnings", "40,");
        rt.RunFrames(5, 0.01f);
        Assert.Empty(spawn.Transform.Children);
        Assert.Null(rt.FindWithTag(Tags.Player));
        // Five frames ran and the list holds exactly one message, so the failed creation is
        // reported once and not again every frame.
        Assert.Equal(new[] { "ChoosePlayerPref: no player template was found at the path Characters/Player 40" }, rt.Log.Texts(LogLevel.Error));
        // The flag stays down, because no cube was created that it could announce.
        Assert.Equal(0, rt.Prefs.GetInt(Keys.PlayerIsInstantiated));
    }
}
