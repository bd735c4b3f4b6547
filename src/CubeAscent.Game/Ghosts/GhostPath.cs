using System.Buffers.Binary;
using System.Numerics;

namespace CubeAscent.Game.Ghosts;

/// <summary>
/// Where a cube went in one attempt: its place and turn every <see cref="SampleSeconds"/> of game time
/// from the moment its cube first stood in the level, and the time the attempt took to complete. Between
/// samples it is interpolated (places in a line, turns the short way round). Kept as text: a version
/// byte, the completion time, the sample count, then each sample as three floats and a quaternion of four
/// 16-bit fractions, all little-endian, in base64. At most <see cref="MaxSamples"/> samples
/// (<see cref="MaxSeconds"/> s, about 96 KB of text).
/// </summary>
public sealed class GhostPath
{
    public const float SampleSeconds = 0.05f;
    public const float MaxSeconds = 180f;
    public const int MaxSamples = (int)(MaxSeconds / SampleSeconds) + 1;
    const byte TextVersion = 1;
    const int HeaderBytes = 1 + 4 + 4;
    const int SampleBytes = 3 * 4 + 4 * 2;

    readonly List<(Vector3 Position, Quaternion Rotation)> _samples;

    public GhostPath(float completedAfter, IEnumerable<(Vector3 Position, Quaternion Rotation)> samples)
    {
        CompletedAfter = completedAfter;
        _samples = samples.ToList();
        if (_samples.Count == 0) throw new ArgumentException("a ghost path needs at least one sample", nameof(samples));
        if (_samples.Count > MaxSamples) throw new ArgumentException($"a ghost path holds at most {MaxSamples} samples, not {_samples.Count}", nameof(samples));
    }

    /// <summary>Game seconds from the cube's first frame in the level to the level's completion.</summary>
    public float CompletedAfter { get; }

    public int Count => _samples.Count;

    /// <summary>The time of the last sample.</summary>
    public float Duration => (_samples.Count - 1) * SampleSeconds;

    public IReadOnlyList<(Vector3 Position, Quaternion Rotation)> Samples => _samples;

    /// <summary>The cube's place and turn <paramref name="seconds"/> into the attempt (held at the ends).</summary>
    public (Vector3 Position, Quaternion Rotation) At(float seconds)
    {
        if (!(seconds > 0)) return _samples[0];
        var f = seconds / SampleSeconds;
        var i = (int)MathF.Floor(f);
        if (i >= _samples.Count - 1) return _samples[^1];
        var t = f - i;
        var (p0, q0) = _samples[i];
        var (p1, q1) = _samples[i + 1];
        return (Vector3.Lerp(p0, p1, t), Quaternion.Slerp(q0, q1, t));
    }

    public string ToText()
    {
        var bytes = new byte[HeaderBytes + SampleBytes * _samples.Count];
        bytes[0] = TextVersion;
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(1), CompletedAfter);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(5), _samples.Count);
        var at = HeaderBytes;
        foreach (var (p, q) in _samples)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at), p.X);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at + 4), p.Y);
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at + 8), p.Z);
            var n = Quaternion.Normalize(q);
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(at + 12), Fraction(n.X));
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(at + 14), Fraction(n.Y));
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(at + 16), Fraction(n.Z));
            BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(at + 18), Fraction(n.W));
            at += SampleBytes;
        }
        return Convert.ToBase64String(bytes);
    }

    /// <summary>The longest text <see cref="ToText"/> writes.</summary>
    public static int MaxTextLength => (HeaderBytes + SampleBytes * MaxSamples + 2) / 3 * 4;

    /// <summary>A path from <see cref="ToText"/>, or null (with why) when the text is not one.</summary>
    public static GhostPath? Parse(string? text, out string? problem)
    {
        problem = null;
        if (string.IsNullOrEmpty(text) || text.Length > MaxTextLength)
        {
            problem = text is null ? "nothing stored" : $"{text.Length} characters, more than a ghost path holds";
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            problem = "not base64";
            return null;
        }
        if (bytes.Length < HeaderBytes || bytes[0] != TextVersion)
        {
            problem = bytes.Length < HeaderBytes ? "too short" : $"version {bytes[0]}, this build reads {TextVersion}";
            return null;
        }
        var time = BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(1));
        var count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(5));
        if (count < 1 || count > MaxSamples || bytes.Length != HeaderBytes + SampleBytes * count || !(time >= 0 && time <= MaxSeconds))
        {
            problem = "its sample count or time does not fit its length";
            return null;
        }
        var samples = new List<(Vector3, Quaternion)>(count);
        for (var at = HeaderBytes; at < bytes.Length; at += SampleBytes)
        {
            var p = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at)), BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at + 4)),
                BinaryPrimitives.ReadSingleLittleEndian(bytes.AsSpan(at + 8)));
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                problem = "a place that is not a number";
                return null;
            }
            var q = new Quaternion(Unfraction(bytes, at + 12), Unfraction(bytes, at + 14), Unfraction(bytes, at + 16), Unfraction(bytes, at + 18));
            samples.Add((p, q.LengthSquared() > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity));
        }
        return new GhostPath(time, samples);
    }

    static short Fraction(float v) => (short)Math.Clamp(MathF.Round(v * short.MaxValue), -short.MaxValue, short.MaxValue);

    static float Unfraction(byte[] bytes, int at) => BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at)) / (float)short.MaxValue;
}

/// <summary>
/// Samples a cube's path as an attempt goes: fed every frame from the level's first with the frame's game
/// time and the cube's pose (none while there is no cube). The clock starts with the level, so a path
/// keeps time with the attempt's input however long its cube took to appear; the samples before that
/// hold the cube's first place, the ones while it is gone its last.
/// </summary>
public sealed class GhostPathRecorder
{
    readonly List<(Vector3 Position, Quaternion Rotation)> _samples = new();
    (Vector3 Position, Quaternion Rotation)? _last;
    int _unplaced;
    float _clock;

    /// <summary>Game seconds since the first frame.</summary>
    public float Clock => _clock;

    public bool Started { get; private set; }

    /// <summary>More than <see cref="GhostPath.MaxSeconds"/> went by: the attempt is too long to keep as a ghost.</summary>
    public bool Overflowed { get; private set; }

    /// <summary>One frame: <paramref name="delta"/> game seconds passed (ignored in the first) and the cube now stands at the pose given.</summary>
    public void Frame(float delta, (Vector3 Position, Quaternion Rotation)? pose)
    {
        var before = _clock;
        if (Started) _clock += Math.Max(0, delta);
        Started = true;
        // every sample time this frame passed gets the pose between the last frame's and this one's
        while (!Overflowed && (_samples.Count + _unplaced) * GhostPath.SampleSeconds <= _clock + 1e-6f)
        {
            if (_samples.Count + _unplaced >= GhostPath.MaxSamples)
            {
                Overflowed = true;
                break;
            }
            if (pose is null && _last is null)
            {
                _unplaced++;
                continue;
            }
            var now = pose ?? _last!.Value;
            var from = _last ?? now;
            var at = (_samples.Count + _unplaced) * GhostPath.SampleSeconds;
            var t = _clock > before ? Math.Clamp((at - before) / (_clock - before), 0f, 1f) : 1f;
            _samples.Add((Vector3.Lerp(from.Position, now.Position, t), Quaternion.Slerp(from.Rotation, now.Rotation, t)));
        }
        if (pose is { } p)
        {
            if (_last is null && _unplaced > 0)
            {
                _samples.InsertRange(0, Enumerable.Repeat(p, _unplaced));
                _unplaced = 0;
            }
            _last = p;
        }
    }

    /// <summary>The path so far with its completion time, or null when no cube was seen or it ran over the bound.</summary>
    public GhostPath? Finish()
    {
        if (_last is not { } last || Overflowed) return null;
        var samples = new List<(Vector3, Quaternion)>(_samples) { last };
        if (samples.Count > GhostPath.MaxSamples) samples.RemoveAt(samples.Count - 1);
        return new GhostPath(_clock, samples);
    }
}
