namespace CubeAscent.Engine;

/// <summary>
/// Plays a clip at its object, through a mixer group whose volume parameter scales it. A source that
/// loops keeps playing until stopped; one that does not stops when its clip ends. Deactivating or
/// destroying the object stops it.
/// </summary>
public sealed class SoundSource : Component
{
    float _volume = 1f;
    double _endsAt;

    public AudioClip? Clip { get; set; }
    /// <summary>The mixer group it plays through; null plays at its own volume only.</summary>
    public AudioMixerGroup? Group { get; set; }
    public bool Loop { get; set; }
    /// <summary>Starts playing each time its object becomes active.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>The source's own volume, 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    bool _started;

    /// <summary>Playing now: started, and looping or not yet at the end of its clip (in real time).</summary>
    public bool IsPlaying => _started && GameObject.Exists() && (Loop || Runtime.Time.RealNowPrecise < _endsAt);

    /// <summary>The loudness it is heard at now: its volume times its group's gain.</summary>
    public float EffectiveVolume => Volume * (Group?.Gain ?? 1f);

    /// <summary>How many times <see cref="Play"/> was called on it, with or without a clip.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        PlayCount++;
        if (Clip is null || !GameObject.ActiveInHierarchy) return;
        var audio = AudioSystem.Of(Runtime);
        audio.Output?.Play(this, Clip);
        _started = true;
        _endsAt = Runtime.Time.RealNowPrecise + Clip.Length;
        audio.Track(this);
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!GameObject.ActiveInHierarchy) return;
        AudioSystem.Of(Runtime).Output?.PlayOneShot(this, clip, Math.Clamp(volumeScale, 0f, 1f));
    }

    public void Stop()
    {
        if (!_started) return;
        _started = false;
        if (GameObject.Exists()) AudioSystem.Of(Runtime).Output?.Stop(this);
    }

    internal override void HierarchyActivated()
    {
        if (PlayOnStart) Play();
    }

    internal override void HierarchyDeactivated() => Stop();
    internal override void Destroying()
    {
        Stop();
        Runtime.Services.TryGet<AudioSystem>()?.Untrack(this);
    }
}
