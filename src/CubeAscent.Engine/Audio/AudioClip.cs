namespace CubeAscent.Engine;

/// <summary>A sound: a bundled file (WAV or OGG, relative to the program's Content folder) or samples made in code.</summary>
public sealed class AudioClip
{
    AudioClip(string name, string? path, float[]? samples, int sampleRate)
    {
        Name = name;
        Path = path;
        Samples = samples;
        SampleRate = sampleRate;
        if (samples is not null) Length = samples.Length / (float)sampleRate;
    }

    public const int DefaultSampleRate = 22050;

    public string Name { get; }
    public string? Path { get; }
    /// <summary>Mono samples, -1..1.</summary>
    public float[]? Samples { get; }
    public int SampleRate { get; }
    /// <summary>Seconds; for a file, the sound output sets it once it has loaded the file (0 before).</summary>
    public float Length { get; set; }

    public static AudioClip FromFile(string name, string path) => new(name, path, null, 0);

    public static AudioClip FromSamples(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        return new(name, null, samples, sampleRate);
    }

    /// <summary>A note whose pitch glides from one frequency to another, with a soft attack and decay.</summary>
    public static AudioClip Tone(string name, float frequency, float seconds, float endFrequency = 0, float volume = 0.5f)
    {
        var end = endFrequency > 0 ? endFrequency : frequency;
        var n = Math.Max(1, (int)(seconds * DefaultSampleRate));
        var samples = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var f = frequency + (end - frequency) * t;
            phase += 2 * Math.PI * f / DefaultSampleRate;
            samples[i] = (float)Math.Sin(phase) * volume * Envelope(i, n);
        }
        return FromSamples(name, samples);
    }

    /// <summary>A burst of noise that dies away (breaking glass, a crash).</summary>
    public static AudioClip Noise(string name, float seconds, float volume = 0.4f, int seed = 7)
    {
        var random = new Random(seed);
        var n = Math.Max(1, (int)(seconds * DefaultSampleRate));
        var samples = new float[n];
        for (var i = 0; i < n; i++)
        {
            var decay = MathF.Pow(1f - i / (float)n, 3f);
            samples[i] = ((float)random.NextDouble() * 2 - 1) * volume * decay;
        }
        return FromSamples(name, samples);
    }

    /// <summary>A calm repeating melody of the given notes (Hz), each lasting the same time: background music.</summary>
    public static AudioClip Melody(string name, float[] notes, float noteSeconds, float volume = 0.25f)
    {
        var per = Math.Max(1, (int)(noteSeconds * DefaultSampleRate));
        var samples = new float[per * notes.Length];
        for (var k = 0; k < notes.Length; k++)
        {
            var phase = 0.0;
            for (var i = 0; i < per; i++)
            {
                phase += 2 * Math.PI * notes[k] / DefaultSampleRate;
                var s = Math.Sin(phase) + 0.3 * Math.Sin(phase * 2);
                samples[k * per + i] = (float)s * volume * 0.77f * Envelope(i, per);
            }
        }
        return FromSamples(name, samples);
    }

    static float Envelope(int i, int n)
    {
        var attack = Math.Min(1f, i / (0.01f * DefaultSampleRate));
        var release = Math.Min(1f, (n - i) / (0.05f * DefaultSampleRate));
        return Math.Min(attack, release);
    }

    public override string ToString() => Name;
}
