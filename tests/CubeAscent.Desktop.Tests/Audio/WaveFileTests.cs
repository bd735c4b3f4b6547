using CubeAscent.Desktop.Audio;
using CubeAscent.Engine;
using Raylib_cs;

namespace CubeAscent.Desktop.Tests.Audio;

public class WaveFileTests
{
    [Fact]
    public unsafe void Generated_clip_reads_back_through_the_sound_library_with_its_length_and_samples()
    {
        var clip = AudioClip.Tone("jump", 440, 0.25f, endFrequency: 880);

        var wave = Raylib.LoadWaveFromMemory(".wav", WaveFile.Encode(clip.Samples, clip.SampleRate));
        try
        {
            Assert.Equal((uint)clip.Samples!.Length, wave.SampleCount);
            Assert.Equal((uint)clip.SampleRate, wave.SampleRate);
            Assert.Equal(1u, wave.Channels);
            Assert.Equal(16u, wave.SampleSize);
            var data = (short*)wave.Data;
            var peak = clip.Samples.Select(MathF.Abs).Max();
            var i = Array.FindIndex(clip.Samples, s => MathF.Abs(s) == peak);
            Assert.Equal(clip.Samples[i], data[i] / (float)short.MaxValue, 3);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
