using System.Globalization;
using System.Text;
using CubeAscent.Engine;
using CubeAscent.Game.Content.Levels;

namespace CubeAscent.Desktop.Levels;

/// <summary>Writes input events in the --input script format, one event a line.</summary>
public static class RouteFile
{
    public static string Format(IReadOnlyList<InputEvent> events)
    {
        var sb = new StringBuilder("[\n");
        for (var i = 0; i < events.Count; i++)
        {
            sb.Append("  ").Append(Line(events[i]));
            sb.Append(i + 1 < events.Count ? ",\n" : "\n");
        }
        return sb.Append("]\n").ToString();
    }

    static string Line(InputEvent e)
    {
        var frame = e.Frame.ToString(CultureInfo.InvariantCulture);
        string At() => e.Position is { } p ? $", \"x\": {N(p.X)}, \"y\": {N(p.Y)}" : "";
        return e.Kind switch
        {
            InputEventKind.PointerDown => $"{{ \"frame\": {frame}, \"pointer\": \"down\"{At()} }}",
            InputEventKind.PointerMove => $"{{ \"frame\": {frame}, \"pointer\": \"move\"{At()} }}",
            InputEventKind.PointerUp => $"{{ \"frame\": {frame}, \"pointer\": \"up\"{At()} }}",
            InputEventKind.TouchBegan => $"{{ \"frame\": {frame}, \"touch\": \"began\", \"id\": {e.TouchId}{At()} }}",
            InputEventKind.TouchMoved => $"{{ \"frame\": {frame}, \"touch\": \"moved\", \"id\": {e.TouchId}{At()} }}",
            InputEventKind.TouchStationary => $"{{ \"frame\": {frame}, \"touch\": \"stationary\", \"id\": {e.TouchId}{At()} }}",
            InputEventKind.TouchEnded => $"{{ \"frame\": {frame}, \"touch\": \"ended\", \"id\": {e.TouchId}{At()} }}",
            InputEventKind.TouchCanceled => $"{{ \"frame\": {frame}, \"touch\": \"canceled\", \"id\": {e.TouchId} }}",
            InputEventKind.Tilt => $"{{ \"frame\": {frame}, \"tilt\": {N(e.Tilt)} }}",
            InputEventKind.Back => $"{{ \"frame\": {frame}, \"key\": \"back\" }}",
            _ => throw new ArgumentOutOfRangeException(nameof(e), e.Kind, "unknown event kind"),
        };
    }

    static string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>tests/routes of the repository the command runs in, found by walking up from the current folder.</summary>
    public static string? FindRoutesDir() => FindUp(Path.Combine("tests", "routes"));

    /// <summary>A folder of the repository, found by walking up from the current folder, then from the program's.</summary>
    public static string? FindUp(string relative)
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, relative);
                if (Directory.Exists(candidate)) return candidate;
            }
        return null;
    }

    public static string FileName(int level) => RouteCheck.FileName(level);
}
