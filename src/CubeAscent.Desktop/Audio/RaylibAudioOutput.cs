/*
 * Plays the engine's sound sources through raylib. TryOpen is the way to get an instance, since
 * the constructor is private, and it gives one only once the device is ready. Play and PlayOneShot
 * both go through Start, which takes the clip's sound from Load and adds an alias of it to the
 * list of voices. Update then keeps each voice's volume current, restarts loops and retires what
 * has ended. Dispose must release aliases before sounds, and sounds before the device.
 */
using CubeAscent.Engine;
using Raylib_cs;

namespace CubeAscent.Desktop.Audio;

/// <summary>
/// Sound sources heard through the audio device. Each playing sound is an alias of the clip's loaded
/// sound, so one clip can overlap itself; volumes follow the mixer every frame; looping sources start
/// again when their clip ends.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    sealed class Voice
    {
        public required SoundSource Source;
        public required Sound Sound;
        public float Scale = 1;
        /// <summary>
        /// True for the voice begun by Play. A source has at most one of these, replaced by its
        /// next Play, and only such a voice can loop.
        /// </summary>
        public bool Main;
    }

    /// <summary>
    /// Keyed by the clip object itself, not by equality. A null value records a clip that gave no
    /// sound, so it is neither tried nor warned about again.
    /// </summary>
    readonly Dictionary<AudioClip, Sound?> _sounds = new(ReferenceEqualityComparer.Instance);
    readonly List<Voice> _voices = new();
    readonly Log _log;

    RaylibAudioOutput(Log log) => _log = log;

    /// <summary>Opens the audio device; where there is none, sound is off and one info line says so.</summary>
    public static RaylibAudioOutput? TryOpen(Log log)
    {
        if (AudioDevices.MayExist())
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioOutput(log);
        }
        log.Info("sound is off: no audio device could be opened");
        return null;
    }

    public int VoiceCount => _voices.Count;

    public void Play(SoundSource source, AudioClip clip)
    {
        StopMain(source);
        Start(source, clip, 1, main: true);
    }

    public void PlayOneShot(SoundSource source, AudioClip clip, float volumeScale) => Start(source, clip, volumeScale, main: false);

    public void Stop(SoundSource source)
    {
        // Runs backwards because Retire removes the entry at i and shifts the later ones down, and
        // those have been visited already.
        for (var i = _voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_voices[i].Source, source)) Retire(i);
    }

    public void Update(AudioSystem audio)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source.IsDestroyed)
            {
                Retire(i);
                continue;
            }
            Raylib.SetSoundVolume(v.Sound, v.Source.EffectiveVolume * v.Scale);
            if (Raylib.IsSoundPlaying(v.Sound)) continue;
            // The alias plays once and stops, so a loop is restarted here at the first update
            // after its end. A one-shot on a looping source is retired instead.
            if (v.Main && v.Source.Loop && v.Source.IsPlaying) Raylib.PlaySound(v.Sound);
            else Retire(i);
        }
    }

    void StopMain(SoundSource source)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].Main && ReferenceEquals(_voices[i].Source, source)) Retire(i);
    }

    void Start(SoundSource source, AudioClip clip, float scale, bool main)
    {
        if (Load(clip) is not { } sound) return;
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, source.EffectiveVolume * scale);
        Raylib.PlaySound(alias);
        _voices.Add(new Voice { Source = source, Sound = alias, Scale = scale, Main = main });
    }

    void Retire(int index)
    {
        var v = _voices[index];
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
        _voices.RemoveAt(index);
    }

    Sound? Load(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var known)) return known;
        Sound? sound = null;
        if (clip.Samples is { } samples)
        {
            var wave = Raylib.LoadWaveFromMemory(".wav", WaveFile.Encode(samples, clip.SampleRate));
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
        else if (clip.Path is { } rel)
        {
            var path = Path.IsPathRooted(rel) ? rel : Path.Combine(AppContext.BaseDirectory, "Content", rel);
            if (File.Exists(path))
            {
                var s = Raylib.LoadSound(path);
                if (s.FrameCount > 0)
                {
                    sound = s;
                    // Length in seconds: 88200 frames at 44100 a second give 2. The floor of 1
                    // keeps a zero rate from dividing by zero.
                    clip.Length = s.FrameCount / (float)Math.Max(1u, s.Stream.SampleRate);
                }
            }
            if (sound is null) _log.Warning($"sound \"{clip.Name}\": {path} could not be loaded");
        }
        _sounds[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        // An alias shares its sample data with the loaded sound, so every voice goes before the
        // sounds are unloaded.
        for (var i = _voices.Count - 1; i >= 0; i--) Retire(i);
        foreach (var s in _sounds.Values)
            if (s is { } sound) Raylib.UnloadSound(sound);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
