/*
 * Checks the sound, vibration and control-side settings from the player's tap to their effects on
 * the mixer, the preferences and the canvas. Most tests build a whole GameWorld, open the settings
 * panel and tap a switch through the input queue; the sound button's tests use a bare Runtime with
 * one SoundManager. On the mixer 0 dB is audible and -80 dB is silent, and the same numbers are
 * stored as the levels. Switches can only be tapped once OpenSettings has shown the panel.
 */
using CubeAscent.Engine;
using CubeAscent.Game.Content.Levels;
using CubeAscent.Game.Flow;
using CubeAscent.Game.Services;
using CubeAscent.Game.Tests.Flow;

namespace CubeAscent.Game.Tests.Services;

public class SettingsTests
{
    /// <summary>
    /// Each switch sits in a row named after it, so "MusicToggle" is looked up at
    /// SettingsPanel/MusicToggleRow/MusicToggle.
    /// </summary>
    static Toggle Switch(GameWorld w, string name) => w.Canvas($"SettingsPanel/{name}Row/{name}").GetComponent<Toggle>()!;

    static void OpenSettings(GameWorld w)
    {
        w.Click(w.Canvas("StartPanel/SettingsButton"));
        // The frames let the panel open and take up the stored values before a test reads or taps
        // a switch.
        w.Rt.RunFrames(2, GameWorld.Dt);
    }

    /// <summary>A player's tap on the switch: the pointer goes down and up over it.</summary>
    static void Tap(GameWorld w, Toggle toggle)
    {
        var r = toggle.ScreenRect;
        // A queue that is already the input source is reused, so repeated taps in one test go
        // through the same queue.
        var input = w.Rt.InputSource as InputQueue ?? InputQueue.On(w.Rt);
        // The tap lands on the centre of the switch: a rectangle with X 100 and width 40 is hit at
        // X 120.
        input.Click(w.Rt, new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
    }

    /// <summary>
    /// A parameter the mixer does not know gives NaN, which equals neither 0 nor -80, so a wrong
    /// name fails the assertion instead of passing as a level.
    /// </summary>
    static float Db(GameWorld w, string parameter) => AudioSystem.Of(w.Rt).Mixer.GetFloat(parameter, out var db) ? db : float.NaN;

    [Fact]
    public void On_a_first_start_music_effects_and_vibration_are_on_and_the_controls_are_on_the_right()
    {
        using var w = new GameWorld();
        OpenSettings(w);
        Assert.True(Switch(w, "MusicToggle").IsOn);
        Assert.True(Switch(w, "SfxToggle").IsOn);
        Assert.True(Switch(w, "HapticToggle").IsOn);
        Assert.False(Switch(w, "InvertToggle").IsOn);
        Assert.Equal(0f, Db(w, AudioMixer.MusicVolume));
        Assert.Equal(0f, Db(w, AudioMixer.SfxVolume));
        Assert.True(w.Canvas("InGamePanel/RightController").ActiveSelf);
        Assert.False(w.Canvas("InGamePanel/LeftController").ActiveSelf);
        // the music plays, through the music group
        var music = w.Object("Music").GetComponent<SoundSource>()!;
        Assert.True(music.IsPlaying);
        Assert.Same(AudioSystem.Of(w.Rt).Mixer.Music, music.Group);
    }

    [Fact]
    public void The_music_and_effects_switches_set_the_mixer_store_the_level_and_say_so()
    {
        using var w = new GameWorld();
        OpenSettings(w);
        var music = w.Object("Music").GetComponent<SoundSource>()!;
        Tap(w, Switch(w, "MusicToggle"));
        Assert.False(Switch(w, "MusicToggle").IsOn);
        Assert.Equal(-80f, Db(w, AudioMixer.MusicVolume));
        Assert.Equal(-80f, w.Rt.Prefs.GetFloat(Keys.MusicVolume));
        // The source's own resulting volume is checked as well, which shows that the mixer level
        // reaches the playing music.
        Assert.Equal(0f, music.EffectiveVolume);
        Assert.Contains("Music volume toggled. New volume: -80", w.Lines(LogLevel.Info));

        Tap(w, Switch(w, "SfxToggle"));
        Assert.Equal(-80f, Db(w, AudioMixer.SfxVolume));
        Assert.Contains("SFX volume toggled. New volume: -80", w.Lines(LogLevel.Info));
        // The second tap brings the effects back from -80 to 0, so the switch is tested in both
        // directions.
        Tap(w, Switch(w, "SfxToggle"));
        Assert.Equal(0f, w.Rt.Prefs.GetFloat(Keys.SfxVolume));
        Assert.Contains("SFX volume toggled. New volume: 0", w.Lines(LogLevel.Info));
    }

    [Fact]
    public void Opening_the_settings_with_the_music_stored_off_shows_its_switch_off_and_silences_the_music()
    {
        using var w = new GameWorld();
        // The level is stored after the world has started and before the panel opens, so it is the
        // opening that has to read it and apply it to the mixer.
        w.Rt.Prefs.SetFloat(Keys.MusicVolume, -80f);
        OpenSettings(w);
        Assert.False(Switch(w, "MusicToggle").IsOn);
        Assert.True(Switch(w, "SfxToggle").IsOn);
        Assert.Equal(-80f, Db(w, AudioMixer.MusicVolume));
        Assert.Equal(0f, Db(w, AudioMixer.SfxVolume));
    }

    /// <summary>The sound button alone, started on the stored levels given.</summary>
    static (Runtime Rt, SoundManager Sound, Image Icon) SoundButton(float music, float sfx)
    {
        var rt = new Runtime();
        // An empty scene is enough, since the button's object is created by hand below.
        rt.Catalog.Add("Main Scene", _ => { });
        rt.Scenes.Load("Main Scene");
        // Both levels must be stored before the SoundManager is added and the frame runs, because
        // it takes its starting state from them. The caller owns the returned Runtime and has to
        // dispose it.
        rt.Prefs.SetFloat(Keys.MusicVolume, music);
        rt.Prefs.SetFloat(Keys.SfxVolume, sfx);
        var obj = new GameObject(rt, "SoundButton");
        var icon = obj.AddComponent(new Image());
        var sound = obj.AddComponent(new SoundManager { soundOnIcon = Sprite.Disc("on", 8), soundOffIcon = Sprite.Disc("off", 8), soundButtonIcon = icon });
        rt.Frame(GameWorld.Dt);
        return (rt, sound, icon);
    }

    [Fact]
    public void With_music_off_and_effects_on_the_sound_button_shows_on_sets_both_audible_and_one_press_silences_both()
    {
        var (rt, sound, icon) = SoundButton(-80f, 0f);
        using var _ = rt;
        var mixer = AudioSystem.Of(rt).Mixer;
        // One audible channel is enough for the button to count as on: -80 and 0 start on, while
        // -80 and -80 start off in the next test.
        Assert.True(sound.isSoundOn);
        Assert.Equal("on", icon.Sprite!.Name);
        // The mixer plays the music at 0 although -80 is stored for it, so until the button is
        // pressed the mixer and the preferences differ.
        Assert.True(mixer.GetFloat(AudioMixer.MusicVolume, out var m) && m == 0f);
        // the stored levels are left as they were
        Assert.Equal(-80f, rt.Prefs.GetFloat(Keys.MusicVolume));

        // The press goes by the button's single state and not by each channel: it was on, so both
        // channels are set and stored at -80.
        sound.ToggleSound();
        Assert.False(sound.isSoundOn);
        Assert.Equal("off", icon.Sprite!.Name);
        Assert.Equal(-80f, rt.Prefs.GetFloat(Keys.MusicVolume));
        Assert.Equal(-80f, rt.Prefs.GetFloat(Keys.SfxVolume));
        Assert.True(mixer.GetFloat(AudioMixer.SfxVolume, out var s) && s == -80f);
    }

    [Fact]
    public void With_both_stored_off_the_sound_button_starts_silent()
    {
        var (rt, sound, icon) = SoundButton(-80f, -80f);
        using var _ = rt;
        Assert.False(sound.isSoundOn);
        Assert.Equal("off", icon.Sprite!.Name);
        Assert.True(AudioSystem.Of(rt).Mixer.GetFloat(AudioMixer.MusicVolume, out var m) && m == -80f);
    }

    [Fact]
    public void The_side_switch_puts_the_power_controls_on_the_left_at_once_and_they_stay_there_after_a_return_to_the_menu()
    {
        using var w = new GameWorld();
        OpenSettings(w);
        Tap(w, Switch(w, "InvertToggle"));
        Assert.True(w.Canvas("InGamePanel/LeftController").ActiveSelf);
        Assert.False(w.Canvas("InGamePanel/RightController").ActiveSelf);
        Assert.Equal(1, w.Rt.Prefs.GetInt(Keys.IsInverted));

        w.Play("Level 3", frames: 30);
        var icon = w.Canvas("InGamePanel/PowerIcons/SlowTimeIcon").GetComponent<Widget>()!;
        // The anchor runs from 0 at the left edge to 1 at the right, and the screen position is
        // checked too, so an anchor that changed without moving the icon would fail.
        Assert.Equal(0f, icon.AnchorMin.X);
        Assert.True(icon.ScreenRect.X < w.Rt.Screen.Width / 2f);
        w.InFrame(() => w.Rt.FindOfType<NeededFunctions>()!.BackToMainScene());
        // the menu comes back behind the loading panel, which stays until the cloud save has started
        w.Rt.RunFrames(30, GameWorld.Dt);
        // This is checked before the settings are opened again, so the side must come back with
        // the menu itself and not through the panel.
        Assert.True(w.Canvas("InGamePanel/LeftController").ActiveSelf);
        Assert.False(w.Canvas("InGamePanel/RightController").ActiveSelf);
        OpenSettings(w);
        Assert.True(Switch(w, "InvertToggle").IsOn);

        // and back to the right
        Tap(w, Switch(w, "InvertToggle"));
        Assert.Equal(0, w.Rt.Prefs.GetInt(Keys.IsInverted));
        Assert.True(w.Canvas("InGamePanel/RightController").ActiveSelf);
        w.Play("Level 3", frames: 30);
        // The widget is looked up again after the second level load instead of reusing the earlier
        // reference.
        icon = w.Canvas("InGamePanel/PowerIcons/SlowTimeIcon").GetComponent<Widget>()!;
        Assert.Equal(1f, icon.AnchorMin.X);
        Assert.True(icon.ScreenRect.X > w.Rt.Screen.Width / 2f);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_vibration_switch_decides_whether_an_energy_pickup_vibrates(bool on, int vibrations)
    {
        using var w = new GameWorld();
        OpenSettings(w);
        if (!on) Tap(w, Switch(w, "HapticToggle"));
        // The default of 1 matters: when the switch is left alone this passes whether or not a
        // value has been stored, since a missing one reads as on.
        Assert.Equal(on ? 1 : 0, w.Rt.Prefs.GetInt(Keys.Haptic, 1));
        // The level gets exactly one energy pickup before it is loaded, so the device should count
        // one vibration or none. No input is sent during play; the cube has 120 frames to reach
        // the pickup by itself.
        w.Furnish(4, energy: [new LevelPoint(0, -3.8f)]);
        w.Play("Level 4", frames: 120);
        Assert.Equal(vibrations, w.Services.Device.Vibrations);
    }
}
