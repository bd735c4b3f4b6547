namespace CubeAscent.Engine;

/// <summary>Where sound sources are heard: the desktop's audio device. Headless runs have none.</summary>
public interface IAudioOutput
{
    /// <summary>Starts the source's clip from the beginning, replacing what the source played before.</summary>
    void Play(SoundSource source, AudioClip clip);

    /// <summary>Plays a clip once over whatever the source is playing.</summary>
    void PlayOneShot(SoundSource source, AudioClip clip, float volumeScale);

    void Stop(SoundSource source);

    /// <summary>Once a frame: follow volume changes, repeat looping clips, retire finished sounds.</summary>
    void Update(AudioSystem audio);
}
