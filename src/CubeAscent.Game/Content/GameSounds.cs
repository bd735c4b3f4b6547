using CubeAscent.Engine;

namespace CubeAscent.Game.Content;

/// <summary>The game's effects, made in code (once per process), and the sound sources that play them in the effects group.</summary>
public static class GameSounds
{
    public static AudioClip LevelComplete() => MadeOnce.Get("LevelComplete", () => AudioClip.Melody("level-complete", [523.25f, 659.25f, 783.99f, 1046.5f], 0.12f, volume: 0.35f));
    public static AudioClip Death() => MadeOnce.Get("Death", () => AudioClip.Tone("death", 420f, 0.45f, endFrequency: 90f, volume: 0.45f));
    public static AudioClip GlassBreak() => MadeOnce.Get("GlassBreak", () => AudioClip.Noise("glass-break", 0.35f, volume: 0.35f));
    public static AudioClip Rewind() => MadeOnce.Get("Rewind", () => AudioClip.Tone("rewind", 1200f, 0.35f, endFrequency: 300f, volume: 0.3f));
    public static AudioClip Teleport() => MadeOnce.Get("Teleport", () => AudioClip.Tone("teleport", 300f, 0.18f, endFrequency: 1500f, volume: 0.3f));
    public static AudioClip Sparks() => MadeOnce.Get("Sparks", () => AudioClip.Noise("sparks", 0.2f, volume: 0.2f));
    public static AudioClip Button() => MadeOnce.Get("Button", () => AudioClip.Tone("button", 1400f, 0.05f, endFrequency: 1000f, volume: 0.25f));
    public static AudioClip JumpPad() => MadeOnce.Get("JumpPad", () => AudioClip.Tone("jump-pad", 160f, 0.3f, endFrequency: 640f, volume: 0.4f));
    public static AudioClip Charge() => MadeOnce.Get("Charge", () => AudioClip.Tone("charge", 880f, 0.12f, endFrequency: 1320f, volume: 0.3f));

    /// <summary>Makes every effect now (see <see cref="GameContent.Prepare"/>).</summary>
    internal static void Prepare()
    {
        foreach (var make in (Func<AudioClip>[])[LevelComplete, Death, GlassBreak, Rewind, Teleport, Sparks, Button, JumpPad, Charge]) make();
    }

    /// <summary>A sound source on the object playing the clip through the effects group (so "sfxVolume" rules it).</summary>
    public static SoundSource Effect(GameObject obj, AudioClip clip) =>
        obj.AddComponent(new SoundSource { Clip = clip, Group = AudioSystem.Of(obj.Runtime).Mixer.Sfx });
}
