/*
 * Turns the entries of FuzzTargets.All into theory cases and fails a case on any exception its
 * target lets out. Corpus finds the seed files, the target runs on them unchanged, and
 * Mutations.Of then supplies CsCheck with the edited inputs.
 */
using System.Diagnostics;
using System.Globalization;
using CsCheck;
using Xunit.Abstractions;

namespace CubeAscent.Fuzz.Tests;

/// <summary>
/// Each fuzz target run on its seed corpus (tests/fuzz/TARGET/) as it is, then on inputs made from it
/// (<see cref="Mutations"/>): CUBEASCENT_FUZZ_INPUTS of them (1,000 unless set; the long campaign sets
/// 100,000 or more). CUBEASCENT_FUZZ_SEED replays one CsCheck seed a failure printed.
/// </summary>
public class FuzzCampaignTests(ITestOutputHelper output)
{
    /// <summary>
    /// A target added to the dictionary becomes a case by itself, and then needs a corpus folder of
    /// its name with at least three files.
    /// </summary>
    public static TheoryData<string> Targets() => [.. FuzzTargets.All.Keys];

    /// <summary>
    /// Unset, zero, negative or unreadable values fall back to 1,000; "100,000" with its comma does
    /// too, as the parse accepts no group separators.
    /// </summary>
    static long Inputs => long.TryParse(Environment.GetEnvironmentVariable("CUBEASCENT_FUZZ_INPUTS"), CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 1_000;

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_target_meets_no_crash_on_its_seeds_and_the_inputs_made_from_them(string target)
    {
        var run = FuzzTargets.All[target];
        var seeds = Corpus(target);
        Assert.True(seeds.Count >= 3, $"the corpus of {target} has {seeds.Count} seeds");
        foreach (var (name, bytes) in seeds) run(bytes);

        var watch = Stopwatch.StartNew();
        var inputs = Inputs;
        // A null seed lets CsCheck choose its own. It samples on several threads by default, so
        // targets must bear concurrent calls.
        Mutations.Of([.. seeds.Select(s => s.Bytes)]).Sample(run, iter: inputs, seed: Environment.GetEnvironmentVariable("CUBEASCENT_FUZZ_SEED"), print: Show);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fuzz {target}: {seeds.Count} seeds, then {inputs} inputs made from them in {watch.Elapsed.TotalSeconds:0.0} s ({inputs / watch.Elapsed.TotalSeconds:0}/s), no crash"));
    }

    static string Show(byte[] input) =>
        $"{input.Length} bytes: {Convert.ToHexString(input.AsSpan(0, Math.Min(input.Length, 512)))}{(input.Length > 512 ? "..." : "")}";

    /// <summary>
    /// Climbs from the test binaries' folder to the first ancestor holding the corpus. Ordinal
    /// order matters: mutations pick seeds by index, so a replay needs the same files in the same
    /// order.
    /// </summary>
    static IReadOnlyList<(string Name, byte[] Bytes)> Corpus(string target)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "fuzz", target);
            if (Directory.Exists(candidate))
                return [.. Directory.GetFiles(candidate).Order(StringComparer.Ordinal).Select(f => (Path.GetFileName(f), File.ReadAllBytes(f)))];
        }
        throw new DirectoryNotFoundException($"tests/fuzz/{target} not found above {AppContext.BaseDirectory}");
    }
}
