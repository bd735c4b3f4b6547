using System.Text;
using CsCheck;

namespace CubeAscent.Fuzz.Tests;

/// <summary>
/// The inputs a campaign tries: mostly a seed of the target's corpus with a few random edits (bit flips,
/// bytes put in, cut out or repeated, a token that tends to break readers, a piece of another seed),
/// sometimes bytes out of nowhere. Each input is made from one random number, so CsCheck can say which.
/// </summary>
static class Mutations
{
    static readonly byte[][] Tokens = new[]
    {
        "\"", "{", "}", "[", "]", ",", ":", "-", "0", "-1", "1e309", "-1e309", "NaN", "9223372036854775808", "2147483648",
        "99999999999999999999999999", "null", "true", "\"\"", "\\u0000", "\\ud800", "\\udfff", "\u00e9", "\r\n", "/*", "//",
        "\"frame\":", "\"x\":", "\"level\":", "\"values\":", "\"expected\":", "\"keys\":", "\"requestId\":", "0.5", ",,", "{}", "[]",
    }.Select(Encoding.UTF8.GetBytes).Append([0xFF]).Append([0xC3]).Append([0xEF, 0xBB, 0xBF]).Append([0]).ToArray();

    public static Gen<byte[]> Of(IReadOnlyList<byte[]> seeds) =>
        Gen.Frequency(
            (1, Gen.Byte.Array[0, 300]),
            (9, Gen.Select(Gen.Int[0, seeds.Count - 1], Gen.Int[1, 8], Gen.Int, (seed, edits, noise) => Mutate(seeds, seed, edits, noise))));

    static byte[] Mutate(IReadOnlyList<byte[]> seeds, int seed, int edits, int noise)
    {
        var random = new Random(noise);
        var bytes = new List<byte>(seeds[seed]);
        for (var e = 0; e < edits; e++)
        {
            var at = bytes.Count == 0 ? 0 : random.Next(bytes.Count + 1);
            switch (random.Next(7))
            {
                case 0 when bytes.Count > 0:
                    var i = Math.Min(at, bytes.Count - 1);
                    bytes[i] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes.InsertRange(at, Enumerable.Range(0, random.Next(1, 9)).Select(_ => (byte)random.Next(256)));
                    break;
                case 2 when bytes.Count > 0:
                    var cut = Math.Min(random.Next(1, 33), bytes.Count - Math.Min(at, bytes.Count - 1));
                    bytes.RemoveRange(Math.Min(at, bytes.Count - 1), cut);
                    break;
                case 3 when bytes.Count > 0:
                    var from = random.Next(bytes.Count);
                    var piece = bytes.GetRange(from, Math.Min(random.Next(1, 65), bytes.Count - from));
                    for (var r = random.Next(1, 4); r > 0; r--) bytes.InsertRange(at, piece);
                    break;
                case 4:
                case 5:
                    bytes.InsertRange(at, Tokens[random.Next(Tokens.Length)]);
                    break;
                default:
                    var other = seeds[random.Next(seeds.Count)];
                    if (other.Length == 0) break;
                    var start = random.Next(other.Length);
                    bytes.InsertRange(at, other.Skip(start).Take(random.Next(1, 129)));
                    break;
            }
        }
        return [.. bytes];
    }
}
