namespace CubeAscent.Engine;

/// <summary>A channel of the mixer (music, effects) whose loudness follows one exposed parameter in decibels.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, string volumeParameter)
    {
        Mixer = mixer;
        Name = name;
        VolumeParameter = volumeParameter;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public string VolumeParameter { get; }

    /// <summary>The linear gain (0..) its sources are scaled by now.</summary>
    public float Gain => Mixer.GetFloat(VolumeParameter, out var db) ? AudioMixer.DecibelsToGain(db) : 1f;
}
