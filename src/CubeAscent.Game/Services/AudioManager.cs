using System.Globalization;
using CubeAscent.Engine;
using CubeAscent.Game.Flow;

namespace CubeAscent.Game.Services;

/// <summary>
/// The music and effects toggles of the settings panel: set from the stored levels each time the panel
/// opens, and switching the mixer's "musicVolume" / "sfxVolume" between 0 dB and -80 dB.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const float On = 0f;
    public const float Off = AudioMixer.Silent;

    public AudioMixer? audioMixer;
    public Toggle? musicToggle;
    public Toggle? sfxToggle;
    public bool settingsIsSeted;
    public CanvasManager? canvasManager;

    protected override void OnStart()
    {
        audioMixer ??= AudioSystem.Of(Runtime).Mixer;
        canvasManager = FindOfType<CanvasManager>();
    }

    protected override void OnFrame()
    {
        if (!canvasManager.Exists())
        {
            canvasManager = FindOfType<CanvasManager>();
            if (!canvasManager.Exists()) return;
        }
        if (canvasManager!.IsSettingsActive())
        {
            if (settingsIsSeted) return;
            SetToggles();
            settingsIsSeted = true;
        }
        else
        {
            settingsIsSeted = false;
        }
    }

    public void SetToggles()
    {
        var music = Prefs.GetFloat(Keys.MusicVolume, On);
        var sfx = Prefs.GetFloat(Keys.SfxVolume, On);
        audioMixer?.SetFloat(AudioMixer.MusicVolume, music);
        audioMixer?.SetFloat(AudioMixer.SfxVolume, sfx);
        Bind(musicToggle, music == On, SetMusicEnabled);
        Bind(sfxToggle, sfx == On, SetSFXEnabled);
    }

    public void SetMusicEnabled(bool enabled) => Set(AudioMixer.MusicVolume, Keys.MusicVolume, enabled, "Music volume toggled. New volume: {0}");

    public void SetSFXEnabled(bool enabled) => Set(AudioMixer.SfxVolume, Keys.SfxVolume, enabled, "SFX volume toggled. New volume: {0}");

    void Set(string parameter, string key, bool enabled, string line)
    {
        var v = enabled ? On : Off;
        audioMixer?.SetFloat(parameter, v);
        Prefs.SetFloat(key, v);
        // stored now: a game ended by a signal (logout, shutdown) never gets to its closing save
        Prefs.Save();
        Log.Info(string.Format(CultureInfo.InvariantCulture, line, v));
    }

    /// <summary>Shows the stored state without firing the handler, then makes the toggle call it (once, however often the panel opens).</summary>
    static void Bind(Toggle? toggle, bool on, Action<bool> handler)
    {
        if (toggle is null) return;
        toggle.SetIsOnWithoutNotify(on);
        toggle.OnValueChanged.RemoveListener(handler);
        toggle.OnValueChanged.AddListener(handler);
    }
}
