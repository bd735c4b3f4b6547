namespace CubeAscent.Engine;

/// <summary>
/// One runtime's sound: the game's mixer, the playing sources and the output they are heard on
/// (none in headless runs, where sources still keep time). Reached with <see cref="Of"/>.
/// </summary>
public sealed class AudioSystem
{
    readonly List<SoundSource> _playing = new();

    AudioSystem()
    {
    }

    public static AudioSystem Of(Runtime runtime)
    {
        var audio = runtime.Services.TryGet<AudioSystem>();
        if (audio is null)
        {
            audio = new AudioSystem();
            runtime.Services.Register(audio);
        }
        return audio;
    }

    public AudioMixer Mixer { get; } = AudioMixer.CreateDefault();
    public IAudioOutput? Output { get; set; }
    public IReadOnlyList<SoundSource> Playing => _playing;

    internal void Track(SoundSource s)
    {
        if (!_playing.Contains(s)) _playing.Add(s);
    }

    // a destroyed source goes at once: the list must never keep its object, and with it its scene, alive
    internal void Untrack(SoundSource s) => _playing.Remove(s);

    /// <summary>Once a frame (after the frame's game work): ends finished clips and lets the output follow volumes.</summary>
    public void Advance()
    {
        for (var i = _playing.Count - 1; i >= 0; i--)
            if (_playing[i].IsDestroyed || !_playing[i].IsPlaying) _playing.RemoveAt(i);
        Output?.Update(this);
    }
}
