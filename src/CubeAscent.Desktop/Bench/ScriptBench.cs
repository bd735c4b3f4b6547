/*
 * Builds a JSON input script in memory and times how long InputScript.Parse takes to read it. Run
 * checks the optional event count, encodes the text from Script once as UTF-8, parses it once
 * untimed and then times each load of the same bytes. Generating and encoding the text therefore
 * never count towards a load.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using CubeAscent.Engine;

namespace CubeAscent.Desktop.Bench;

/// <summary>
/// How long an input script of N events (default 200,000, one a line, pointer, touch, tilt and key
/// events in turn) takes to load: the best and worst of five loads, and the time per event.
/// </summary>
public static class ScriptBench
{
    const int Loads = 5;

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var events = 200_000;
        // No argument keeps the default; text that is no integer, zero or a negative count ends
        // with exit code 2.
        if (args.Count > 0 && (!int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out events) || events < 1))
        {
            errors.WriteLine($"cubeascent: bench script takes a number of events (1 or more), not \"{args[0]}\"");
            return 2;
        }
        var utf8 = Encoding.UTF8.GetBytes(Script(events));
        InputScript.Parse(utf8, "warm-up");
        var times = new List<double>();
        for (var i = 0; i < Loads; i++)
        {
            var watch = Stopwatch.StartNew();
            var loaded = InputScript.Parse(utf8, "bench");
            watch.Stop();
            // A parse that dropped or split events would make the time per event meaningless, so
            // the count must match exactly.
            if (loaded.Count != events) throw new InvalidOperationException($"loaded {loaded.Count} of {events} events");
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench script: {events} events ({utf8.Length / 1024.0 / 1024.0:F1} MiB), {Loads} loads: best {times.Min():F0} ms, worst {times.Max():F0} ms, {times.Min() * 1000 / events:F2} us per event"));
        return 0;
    }

    static string Script(int events)
    {
        var text = new StringBuilder("[\n");
        for (var i = 0; i < events; i++)
        {
            // Four events share a frame and frames never go back: events 0 to 3 fall on frame 1,
            // events 4 to 7 on frame 2.
            var frame = i / 4 + 1;
            var line = (i % 4) switch
            {
                0 => $"  {{\"frame\": {frame}, \"pointer\": \"down\", \"x\": 540, \"y\": {400 + i % 100}}}",
                1 => $"  {{\"frame\": {frame}, \"touch\": \"began\", \"id\": 1, \"x\": 100, \"y\": 900}}",
                2 => $"  {{\"frame\": {frame}, \"tilt\": 0.5}}",
                _ => $"  {{\"frame\": {frame}, \"key\": \"back\"}}",
            };
            text.Append(line);
            // JSON allows no comma after the last element, so that one gets only the line break.
            text.Append(i + 1 < events ? ",\n" : "\n");
        }
        return text.Append(']').ToString();
    }
}
