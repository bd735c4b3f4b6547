using CubeAscent.Engine;

namespace CubeAscent.Game.Services;

/// <summary>The single sound button: music and effects on or off together, with an icon for each state.</summary>
public sealed class SoundManager : Behaviour
{
    public Sprite? soundOnIcon;
    public Sprite? soundOffIcon;
    public Image? soundButtonIcon;
    public AudioMixer? audioMixer;
    public bool isSoundOn = true;

    protected override void OnStart()
    {
        audioMixer ??= AudioSystem.Of(Runtime).Mixer;
        // sound counts as on while either channel is; the stored levels are left as they are
        isSoundOn = Prefs.GetFloat(Keys.MusicVolume, AudioManager.On) == AudioManager.On || Prefs.GetFloat(Keys.SfxVolume, AudioManager.On) == AudioManager.On;
        SetBoth(isSoundOn ? AudioManager.On : AudioManager.Off);
        ShowIcon();
    }

    public void ToggleSound()
    {
        isSoundOn = !isSoundOn;
        var v = isSoundOn ? AudioManager.On : AudioManager.Off;
        SetBoth(v);
        Prefs.SetFloat(Keys.MusicVolume, v);
        Prefs.SetFloat(Keys.SfxVolume, v);
        // stored now: a game ended by a signal (logout, shutdown) never gets to its closing save
        Prefs.Save();
        ShowIcon();
    }

    void SetBoth(float v)
    {
        audioMixer?.SetFloat(AudioMixer.MusicVolume, v);
        audioMixer?.SetFloat(AudioMixer.SfxVolume, v);
    }

    void ShowIcon()
    {
        if (soundButtonIcon.Exists()) soundButtonIcon!.Sprite = isSoundOn ? soundOnIcon : soundOffIcon;
    }
}
