/*
 * Checks that a ghost's path survives recording, conversion to text and parsing, and that bad
 * input yields null. A recorder takes one frame at a time with its length and an optional pose,
 * and Finish turns the frames into a path that At reads by time.
 */
using System.Numerics;
using CubeAscent.Game.Ghosts;

namespace CubeAscent.Game.Tests.Ghosts;

public class GhostPathTests
{
    [Fact]
    public void A_recorded_path_reads_back_from_its_text_and_is_interpolated_between_samples()
    {
        var recorder = new GhostPathRecorder();
        // a cube moving 1 unit a second along x and turning, recorded at 60 frames a second for 2 s
        for (var f = 0; f <= 120; f++)
            recorder.Frame(1f / 60f, (new Vector3(f / 60f, 2, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, f / 60f)));
        var path = recorder.Finish()!;
        // 121 frames of 1/60 s give 2 s, not 2.017, so the first frame marks time zero and its own
        // length does not count.
        Assert.Equal(2f, path.CompletedAfter, 3);
        var back = GhostPath.Parse(path.ToText(), out var problem)!;
        Assert.Null(problem);
        Assert.Equal(path.Count, back.Count);
        Assert.Equal(path.CompletedAfter, back.CompletedAfter);
        foreach (var t in new[] { 0f, 0.37f, 1f, 1.99f })
        {
            var (p, q) = back.At(t);
            Assert.True(Vector3.Distance(new Vector3(t, 2, 0), p) < 1e-3f, $"at {t} s: {p}");
            // A quaternion and its negative are the same rotation, hence the absolute value.
            // 0.9999 allows an error of about 0.03 radians.
            Assert.True(Math.Abs(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, t), q)) > 0.9999f, $"at {t} s: {q}");
        }
        // A time past the end returns the last sample.
        Assert.Equal(back.Samples[^1].Position, back.At(100).Position);

        // a cube that appears half a second into the level: the path holds its first place until then
        var late = new GhostPathRecorder();
        for (var f = 0; f <= 60; f++) late.Frame(1f / 60f, f < 30 ? null : (new Vector3(f / 60f, 0, 0), Quaternion.Identity));
        var held = late.Finish()!;
        Assert.Equal(0.5f, held.At(0.2f).Position.X, 3);
        // Frames without a pose still advance the clock, so x = 0.8 is read at 0.8 s and not half
        // a second early.
        Assert.Equal(0.8f, held.At(0.8f).Position.X, 3);
    }

    [Fact]
    public void A_run_over_the_bound_is_not_a_path_and_text_that_is_not_one_reads_as_none()
    {
        var recorder = new GhostPathRecorder();
        for (var f = 0; f <= (GhostPath.MaxSeconds + 1) * 60; f++) recorder.Frame(1f / 60f, (Vector3.Zero, Quaternion.Identity));
        Assert.True(recorder.Overflowed);
        Assert.Null(recorder.Finish());

        var good = new GhostPath(1, [(Vector3.One, Quaternion.Identity), (Vector3.Zero, Quaternion.Identity)]).ToText();
        var bytes = Convert.FromBase64String(good);
        // Works on a copy, so each damaged text differs from the good one in a single byte.
        string With(int at, byte b)
        {
            var copy = (byte[])bytes.Clone();
            copy[at] = b;
            return Convert.ToBase64String(copy);
        }
        foreach (var bad in new[] { "", "not base64!", Convert.ToBase64String(bytes[..^1]), With(0, 9), With(5, 7), new string('A', GhostPath.MaxTextLength + 4) })
            Assert.Null(GhostPath.Parse(bad, out _));
        Assert.True(GhostPath.MaxTextLength < 100_000, $"a ghost's text may take {GhostPath.MaxTextLength} characters");
    }
}
