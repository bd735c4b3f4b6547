/*
 * Turns a JSON array of route events into input calls, and back into JSON. `Parse` reads the
 * entries, the constructor sorts them by frame, and `Poll` hands over those that are due, moving a
 * cursor through the list. The cursor only moves forward, so an instance plays its route once; a
 * second run needs a new instance.
 */
using System.Numerics;
using System.Text.Json;
using CubeAscent.Engine;

namespace CubeAscent.Game.Tests.Levels;

/// <summary>
/// A route: the frame-stamped input events of a headless input script (pointer down/move/up, touch
/// phases, tilt, back key), applied at the start of the frame they name.
/// </summary>
sealed class RouteScript : IInputSource
{
    public sealed record Event(long Frame, string Kind, string Action, float X, float Y, int Id, float Value);

    readonly List<Event> _events;
    int _next;

    /// <summary>
    /// `OrderBy` is stable, so events of the same frame keep their given order: a down listed
    /// before an up on frame 12 is still applied first.
    /// </summary>
    public RouteScript(IEnumerable<Event> events) => _events = events.OrderBy(e => e.Frame).ToList();

    public IReadOnlyList<Event> Events => _events;
    public long LastFrame => _events.Count == 0 ? 0 : _events[^1].Frame;

    public static RouteScript Load(string path) => Parse(File.ReadAllText(path));

    public static RouteScript Parse(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var list = new List<Event>();
        foreach (var e in doc.RootElement.EnumerateArray())
        {
            var frame = e.GetProperty("frame").GetInt64();
            // A missing coordinate reads as 0, whereas a missing `frame`, or a touch without `id`,
            // throws.
            float F(string name) => e.TryGetProperty(name, out var v) ? v.GetSingle() : 0f;
            // The first property found decides the kind, so an entry holding both `pointer` and
            // `tilt` becomes a pointer event and its tilt is dropped.
            if (e.TryGetProperty("pointer", out var p)) list.Add(new Event(frame, "pointer", p.GetString()!, F("x"), F("y"), 0, 0));
            else if (e.TryGetProperty("touch", out var t)) list.Add(new Event(frame, "touch", t.GetString()!, F("x"), F("y"), e.GetProperty("id").GetInt32(), 0));
            else if (e.TryGetProperty("tilt", out var tilt)) list.Add(new Event(frame, "tilt", "", 0, 0, 0, tilt.GetSingle()));
            else if (e.TryGetProperty("key", out var k)) list.Add(new Event(frame, "key", k.GetString()!, 0, 0, 0, 0));
            else throw new FormatException($"route event at frame {frame} has no pointer, touch, tilt or key");
        }
        return new RouteScript(list);
    }

    public string ToJson()
    {
        var lines = _events.Select(e => e.Kind switch
        {
            "pointer" => $"  {{ \"frame\": {e.Frame}, \"pointer\": \"{e.Action}\", \"x\": {Num(e.X)}, \"y\": {Num(e.Y)} }}",
            "touch" => $"  {{ \"frame\": {e.Frame}, \"touch\": \"{e.Action}\", \"id\": {e.Id}, \"x\": {Num(e.X)}, \"y\": {Num(e.Y)} }}",
            "tilt" => $"  {{ \"frame\": {e.Frame}, \"tilt\": {Num(e.Value)} }}",
            _ => $"  {{ \"frame\": {e.Frame}, \"key\": \"{e.Action}\" }}",
        });
        return "[\n" + string.Join(",\n", lines) + "\n]\n";
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a point, as JSON requires. Rounding makes the
    /// text lossy: 1.23456 is written as 1.235.
    /// </summary>
    static string Num(float v) => MathF.Round(v, 3).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Poll(InputState input, long frame)
    {
        // Using `<=` catches up on frames that were not polled: with events at 3 and 5, a first
        // poll at 5 applies both, in order.
        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            var e = _events[_next++];
            var at = new Vector2(e.X, e.Y);
            switch (e.Kind, e.Action)
            {
                case ("pointer", "down"): input.PressPointer(at); break;
                case ("pointer", "move"): input.MovePointer(at); break;
                case ("pointer", "up"): input.ReleasePointer(at); break;
                case ("touch", "began"): input.BeginTouch(e.Id, at); break;
                case ("touch", "moved"): input.MoveTouch(e.Id, at); break;
                case ("touch", "ended"): input.EndTouch(e.Id, at); break;
                case ("touch", "canceled"): input.CancelTouch(e.Id); break;
                // The action is ignored here because `Parse` stores an empty one for tilt.
                case ("tilt", _): input.SetTilt(e.Value); break;
                case ("key", "back"): input.PressBack(); break;
            }
        }
    }
}
