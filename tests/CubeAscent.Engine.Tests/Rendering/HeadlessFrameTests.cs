namespace CubeAscent.Engine.Tests.Rendering;

/// <summary>A headless frame does all the work a window frame does but the drawing.</summary>
public class HeadlessFrameTests
{
    [Fact]
    public void A_headless_frame_moves_particles_runs_the_shake_and_ends_finished_sounds()
    {
        using var rt = new Runtime().Load();
        var sparks = new GameObject(rt, "Collect").AddComponent<ParticleSet>();
        sparks.Emitting = false;
        sparks.Lifetime = 0.5f;
        sparks.Seed(3);
        sparks.Burst(40);
        var beep = new GameObject(rt, "Beep").AddComponent<SoundSource>();
        beep.Clip = AudioClip.FromSamples("beep", new float[AudioClip.DefaultSampleRate / 10]);
        beep.Play();
        RenderWorld.Of(rt).Shake.Start();
        Assert.Single(AudioSystem.Of(rt).Playing);

        rt.RunFrames(60);

        Assert.Equal(0, sparks.Count);
        Assert.Empty(AudioSystem.Of(rt).Playing);
        Assert.False(RenderWorld.Of(rt).Shake.IsShaking);
    }
}
