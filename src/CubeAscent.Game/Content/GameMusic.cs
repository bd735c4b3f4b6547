using CubeAscent.Engine;

namespace CubeAscent.Game.Content;

/// <summary>
/// The game's music, composed here and rendered in code: a calm 20-second loop at 96 beats a minute over
/// C, A minor, F and G (twice), a soft pad, a plucked arpeggio in eighths and a round bass on every beat.
/// Every note fades out before its chord ends, so the loop joins without a click. Ours, free to use
/// with the game (same licence as the code).
/// </summary>
public static class GameMusic
{
    const int Rate = AudioClip.DefaultSampleRate;
    const float Beat = 60f / 96f;
    const int BeatsPerChord = 4;

    /// <summary>Chord tones in Hz, lowest first: C, Am, F, G.</summary>
    static readonly float[][] Chords =
    [
        [261.63f, 329.63f, 392.00f],
        [220.00f, 261.63f, 329.63f],
        [174.61f, 220.00f, 261.63f],
        [196.00f, 246.94f, 293.66f],
    ];

    // rendering takes a few tens of milliseconds, so every runtime shares the one rendering
    static readonly Lazy<AudioClip> Rendered = new(Render);

    public static AudioClip Track() => Rendered.Value;

    /// <summary>The looping music source, in the music group (so "musicVolume" rules it), playing from the start.</summary>
    public static SoundSource Source(GameObject obj) =>
        obj.AddComponent(new SoundSource { Clip = Track(), Group = AudioSystem.Of(obj.Runtime).Mixer.Music, Loop = true, PlayOnStart = true, Volume = 0.6f });

    static AudioClip Render()
    {
        var chordSamples = (int)(Beat * BeatsPerChord * Rate);
        var total = chordSamples * Chords.Length * 2;
        var samples = new float[total];
        for (var c = 0; c < Chords.Length * 2; c++)
        {
            var chord = Chords[c % Chords.Length];
            var start = c * chordSamples;
            foreach (var f in chord) Note(samples, start, chordSamples, f, 0.05f, attack: 0.35f, pluck: false);
            for (var b = 0; b < BeatsPerChord; b++)
                Note(samples, start + (int)(b * Beat * Rate), (int)(Beat * Rate), chord[0] / 4, 0.16f, attack: 0.01f, pluck: true);
            for (var e = 0; e < BeatsPerChord * 2; e++)
            {
                // up and down the chord an octave higher: 1 2 3 2 1 2 3 2
                var step = e % 4 == 3 ? 1 : e % 4;
                Note(samples, start + (int)(e * Beat / 2 * Rate), (int)(Beat / 2 * Rate), chord[step] * 2, 0.07f, attack: 0.005f, pluck: true);
            }
        }
        var peak = 0f;
        foreach (var s in samples) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak > 0.9f)
            for (var i = 0; i < samples.Length; i++) samples[i] *= 0.9f / peak;
        return AudioClip.FromSamples("music", samples, Rate);
    }

    /// <summary>Adds one note: a sine with a little of its octave, a soft attack and a fade to zero by its end.</summary>
    static void Note(float[] into, int start, int length, float frequency, float volume, float attack, bool pluck)
    {
        if (volume <= 0) return;
        var attackSamples = Math.Max(1, (int)(attack * Rate));
        var release = Math.Max(1, length / 4);
        var w = 2 * MathF.PI * frequency / Rate;
        for (var i = 0; i < length && start + i < into.Length; i++)
        {
            var env = Math.Min(1f, i / (float)attackSamples) * Math.Min(1f, (length - i) / (float)release);
            if (pluck) env *= MathF.Exp(-3.5f * i / length);
            into[start + i] += (MathF.Sin(w * i) + 0.25f * MathF.Sin(2 * w * i)) * volume * env;
        }
    }
}
