/*
 * Checks the volume of mixer groups and the playing state of sound sources without real sound.
 * Sources get their group from the mixer of the runtime's AudioSystem, so a change to a mixer
 * parameter shows in their effective volume. Playback is timed by running frames, and a recording
 * output notes the calls that a sound device would get.
 */
using CubeAscent.Engine.Tests.Rendering;

namespace CubeAscent.Engine.Tests.Audio;

public class AudioMixerTests
{
    static SoundSource MakeSource(Runtime rt, Func<AudioMixer, AudioMixerGroup> group)
    {
        var obj = new GameObject(rt, "Music");
        var source = obj.AddComponent<SoundSource>();
        source.Group = group(AudioSystem.Of(rt).Mixer);
        source.Clip = AudioClip.Tone("hum", 220, 0.5f);
        return source;
    }

    /// <summary>
    /// Decibels become a factor of 10^(dB / 20): 0 gives 1, -6.0206 gives 0.5, and -80 gives
    /// 0.0001, which is 0 to the three decimals compared.
    /// </summary>
    [Theory]
    [InlineData(AudioMixer.MusicVolume, -80f, 0f, 1f)]
    [InlineData(AudioMixer.MusicVolume, 0f, 1f, 1f)]
    [InlineData(AudioMixer.MusicVolume, -6.0206f, 0.5f, 1f)]
    [InlineData(AudioMixer.SfxVolume, -80f, 1f, 0f)]
    public void Volume_parameter_scales_only_its_own_group(string parameter, float decibels, float musicGain, float sfxGain)
    {
        using var rt = new Runtime().Load();
        var music = MakeSource(rt, m => m.Music);
        var sfx = MakeSource(rt, m => m.Sfx);
        // A source volume other than 1 shows that it is multiplied with the group's gain: 0.5 * 1
        // = 0.5 while the group is at 0 dB.
        sfx.Volume = 0.5f;

        Assert.True(AudioSystem.Of(rt).Mixer.SetFloat(parameter, decibels));

        Assert.Equal(musicGain, music.EffectiveVolume, 3);
        Assert.Equal(0.5f * sfxGain, sfx.EffectiveVolume, 3);
    }

    [Fact]
    public void Unknown_parameter_is_refused_and_nothing_changes()
    {
        var mixer = AudioMixer.CreateDefault();

        // The plain word is not the name held by the MusicVolume constant, so both the write and
        // the read must report failure.
        Assert.False(mixer.SetFloat("MusicVolume", -80));
        Assert.True(mixer.GetFloat(AudioMixer.MusicVolume, out var db));
        Assert.Equal(0f, db);
        Assert.False(mixer.GetFloat("MusicVolume", out _));
    }

    /// <summary>Records what the sound output was asked to do.</summary>
    sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<string> Calls = new();
        public void Play(SoundSource source, AudioClip clip) => Calls.Add($"play {clip.Name}");
        public void PlayOneShot(SoundSource source, AudioClip clip, float volumeScale) => Calls.Add($"shot {clip.Name}");
        public void Stop(SoundSource source) => Calls.Add("stop");
        public void Update(AudioSystem audio) { }
    }

    [Fact]
    public void Clip_plays_for_its_length_unless_it_loops_and_deactivation_stops_it()
    {
        using var rt = new Runtime().Load();
        var output = new RecordingOutput();
        AudioSystem.Of(rt).Output = output;
        var effect = MakeSource(rt, m => m.Sfx);
        var music = MakeSource(rt, m => m.Music);
        music.Loop = true;

        effect.Play();
        music.Play();
        // The tone lasts 0.5 s: after 20 frames 0.4 s have passed and it still plays, after 10
        // more 0.6 s have passed and it is over.
        rt.RunFrames(20, 0.02f);
        Assert.True(effect.IsPlaying);
        rt.RunFrames(10, 0.02f);
        Assert.False(effect.IsPlaying);
        Assert.True(music.IsPlaying);

        music.GameObject.SetActive(false);
        Assert.False(music.IsPlaying);
        // The single stop comes from the deactivated music; the effect that ran out by itself
        // sends none.
        Assert.Equal(new[] { "play hum", "play hum", "stop" }, output.Calls);
    }
}
