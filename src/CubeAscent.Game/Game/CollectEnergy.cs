using System.Collections;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Game;

/// <summary>Picks up the energy items that pay for destroying traps, with a flash of particles and a sound.</summary>
public sealed class CollectEnergy : Behaviour
{
    public const string ParticlesChild = "Collect";
    const float ParticleTime = 1.4f;

    public SoundSource? chargeSound;
    public GameObject? particles;
    public int EnergyAmount;

    protected override void OnStart()
    {
        EnergyAmount = 0;
        particles = Transform.Find(ParticlesChild)?.GameObject;
        if (particles is null)
        {
            Log.Error($"CollectEnergy: the cube \"{GameObject.Name}\" has no child named \"{ParticlesChild}\"");
            return;
        }
        particles.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Energy)) return;
        particles?.SetActive(true);
        EnergyAmount++;
        if (Prefs.GetInt(Keys.Haptic, 1) == 1) Runtime.Services.TryGet<IDevice>()?.Vibrate();
        chargeSound?.Play();
        Destroy(other.GameObject);
        // each pickup switches the particles off on its own clock
        StartRoutine(SwitchOffParticles());
    }

    IEnumerator SwitchOffParticles()
    {
        yield return new WaitSeconds(ParticleTime);
        if (particles.Exists()) particles.SetActive(false);
    }
}
