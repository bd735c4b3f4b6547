namespace CubeAscent.Engine.Tests.Rendering;

/// <summary>A headless frame does all the work a window frame does but the drawing.</summary>
public class HeadlessFrameTests
{
    /// <summary>
    /// The 60 frames together have to outlast the half-second particles, the sound of a tenth of a
    /// second and the default shake. Emission is off, so no new particles keep the count above
    /// zero.
    /// </summary>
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

    [Fact]
    public void A_level_left_with_its_sound_still_playing_is_not_kept_alive_by_the_sound_system()
    {
        using var rt = new Runtime();
        rt.Catalog.Add("Main", _ => { });
        rt.Catalog.Add("Level", _ =>
        {
            var source = new GameObject(rt, "Complete").AddComponent<SoundSource>();
            // Five seconds of samples outlast the few frames run here, so the sound leaves the
            // playing list because its level is unloaded, not because it ended.
            source.Clip = AudioClip.FromSamples("long", new float[AudioClip.DefaultSampleRate * 5]);
            source.Play();
        });
        rt.Scenes.Load("Main");
        var level = LoadAndLeave(rt);
        rt.RunFrames(2);

        // The first collection may only queue objects that have finalizers; once those have run,
        // the second can free what they still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(level.IsAlive, "the unloaded level's objects are still reachable");
        Assert.Empty(AudioSystem.Of(rt).Playing);
    }

    /// <summary>
    /// Kept out of line so that its local references to the level's objects end with the call;
    /// inlined, they could stay alive in the test's own frame and make the collection check fail.
    /// Only a weak reference is returned.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference LoadAndLeave(Runtime rt)
    {
        rt.Scenes.Load("Level", LoadMode.Additive);
        rt.RunFrames(2);
        var playing = rt.Find("Complete")!;
        Assert.Single(AudioSystem.Of(rt).Playing);
        // Main was loaded first and the level added to it, so the level is at index 1.
        rt.Scenes.Unload(rt.Scenes.GetAt(1)!);
        return new WeakReference(playing);
    }
}
