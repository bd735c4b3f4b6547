namespace CubeAscent.Engine;

/// <summary>
/// The mixer: groups of sound sources and the exposed volume parameters, in decibels (0 full volume,
/// -80 silent), that scale them. The game's mixer has the groups "Music" and "SFX" with the
/// parameters "musicVolume" and "sfxVolume".
/// </summary>
public sealed class AudioMixer
{
    public const string MusicVolume = "musicVolume";
    public const string SfxVolume = "sfxVolume";
    public const float Silent = -80f;

    readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    readonly List<AudioMixerGroup> _groups = new();

    public AudioMixer(string name = "Mixer") => Name = name;

    public string Name { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>The game's mixer: "Music" on "musicVolume" and "SFX" on "sfxVolume", both at 0 dB.</summary>
    public static AudioMixer CreateDefault()
    {
        var mixer = new AudioMixer("Main Mixer");
        mixer.AddGroup("Music", MusicVolume);
        mixer.AddGroup("SFX", SfxVolume);
        return mixer;
    }

    public AudioMixerGroup Music => Group("Music") ?? throw new InvalidOperationException($"mixer \"{Name}\" has no Music group");
    public AudioMixerGroup Sfx => Group("SFX") ?? throw new InvalidOperationException($"mixer \"{Name}\" has no SFX group");

    public AudioMixerGroup AddGroup(string name, string volumeParameter, float decibels = 0)
    {
        var group = new AudioMixerGroup(this, name, volumeParameter);
        _groups.Add(group);
        _parameters.TryAdd(volumeParameter, decibels);
        return group;
    }

    public AudioMixerGroup? Group(string name) => _groups.Find(g => g.Name == name);

    /// <summary>Sets an exposed parameter; false (nothing set) when the mixer has no parameter of that name.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (!_parameters.ContainsKey(name)) return false;
        _parameters[name] = float.IsNaN(decibels) ? Silent : Math.Clamp(decibels, Silent, 20f);
        return true;
    }

    public bool GetFloat(string name, out float decibels) => _parameters.TryGetValue(name, out decibels);

    /// <summary>-80 dB and below is silence; 0 dB is 1.</summary>
    public static float DecibelsToGain(float decibels) =>
        decibels <= Silent ? 0f : MathF.Pow(10f, decibels / 20f);
}
