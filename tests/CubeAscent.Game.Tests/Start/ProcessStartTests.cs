/*
 * Checks what passes from one game process to the next through the data folder. Each test has its
 * own temporary folder; Start opens the real game content on it, while StoredInt and StoredFloat
 * open a second Runtime on the same folder to read what is on disk at that moment. The running
 * game is not disposed before such a read, so a value found there was saved when it changed.
 */
using System.Numerics;
using CubeAscent.Engine;
using CubeAscent.Game.Content;
using CubeAscent.Game.Services;
using CubeAscent.Game.Tests.Services;

namespace CubeAscent.Game.Tests.Start;

/// <summary>A game process on its own data folder: what one run leaves on disk, and what the next start makes of it.</summary>
public class ProcessStartTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly TempDir _data = new("cubeascent-start-");

    public void Dispose() => _data.Dispose();

    Runtime Start(string scene)
    {
        var rt = new Runtime(new RuntimeOptions { DataDir = _data.Path });
        // The cloud level is stored before the content opens, so the game's start-up read finds
        // it.
        FakeServices.Register(rt).Cloud.Store("currentLastLevel", "20");
        GameContent.Register(rt);
        GameContent.Open(rt, scene);
        rt.RunFrames(40, Dt);
        return rt;
    }

    /// <summary>What the next start would read from the folder now, with the running game never getting to its closing save (a SIGTERM).</summary>
    int StoredInt(string key, int missing = -1)
    {
        using var next = new Runtime(new RuntimeOptions { DataDir = _data.Path });
        // The fallback of -1 tells a key that was never written from one stored as 0, which
        // matters for switches that store 0 and 1. StoredFloat uses NaN in the same way.
        return next.Prefs.GetInt(key, missing);
    }

    float StoredFloat(string key)
    {
        using var next = new Runtime(new RuntimeOptions { DataDir = _data.Path });
        return next.Prefs.GetFloat(key, float.NaN);
    }

    [Fact]
    public void A_game_killed_while_paused_starts_the_next_run_unpaused_and_the_first_drag_launches()
    {
        // This first run registers no game content, so nothing in it can reset the flag before it
        // is saved.
        using (var killed = new Runtime(new RuntimeOptions { DataDir = _data.Path }))
        {
            killed.Prefs.SetInt("IsGamePaused", 1);
            killed.Prefs.Save();
        }
        // Confirms that the flag really reached the disk; otherwise the check for 0 below could
        // pass without a reset having happened.
        Assert.Equal(1, StoredInt("IsGamePaused"));

        using var rt = Start("Level 11");
        Assert.Equal(0, rt.Prefs.GetInt("IsGamePaused", -1));
        var cube = rt.FindWithTag(Tags.Player)!;
        // The press starts at a point two units above the cube, converted from world to screen
        // coordinates.
        var s = Camera.Main(rt)!.WorldToScreenPoint(cube.Transform.Position + new Vector3(0, 2, 0));
        var from = new Vector2(s.X, s.Y);
        var input = InputQueue.On(rt);
        input.Press(from);
        // Six moves reach (-150, -300) from the start, which is exactly where the release comes,
        // so the drag does not jump at its end.
        for (var step = 1; step <= 6; step++) input.Move(from + new Vector2(-25 * step, -50 * step));
        input.Release(from + new Vector2(-150, -300));
        rt.RunFrames(10, Dt);
        Assert.True(cube.GetComponent<RigidBody>()!.Velocity.Length() > 1f, "the drag launched nothing");
    }

    [Fact]
    public void Every_setting_is_on_disk_as_soon_as_it_changes()
    {
        using var rt = Start("Main Scene");
        var canvas = rt.Find("GameIn")!.Transform;
        var input = InputQueue.On(rt);
        void Tap(string path)
        {
            var r = canvas.Find(path)!.GameObject.GetComponent<Widget>()!.ScreenRect;
            input.Click(rt, r.Center);
        }
        // the start panel's sound button silences both channels
        Tap("StartPanel/SoundButton");
        Assert.Equal(AudioManager.Off, StoredFloat(Keys.MusicVolume));
        Assert.Equal(AudioManager.Off, StoredFloat(Keys.SfxVolume));
        // The second tap turns both channels on again, so the music switch below starts from on
        // and its tap has to store off.
        Tap("StartPanel/SoundButton");
        Assert.Equal(AudioManager.On, StoredFloat(Keys.SfxVolume));

        Tap("StartPanel/SettingsButton");
        rt.RunFrames(2, Dt);

        Tap("SettingsPanel/MusicToggleRow/MusicToggle");
        Tap("SettingsPanel/HapticToggleRow/HapticToggle");
        Tap("SettingsPanel/InvertToggleRow/InvertToggle");
        Assert.Equal(AudioManager.Off, StoredFloat(Keys.MusicVolume));
        Assert.Equal(0, StoredInt(Keys.Haptic));
        Assert.Equal(1, StoredInt(Keys.IsInverted));

        Tap("SettingsPanel/SfxToggleRow/SfxToggle");
        Assert.Equal(AudioManager.Off, StoredFloat(Keys.SfxVolume));
    }
}
