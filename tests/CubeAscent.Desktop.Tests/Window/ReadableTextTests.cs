using System.Globalization;
using System.Text.Json.Nodes;
using CubeAscent.Desktop.Host;
using CubeAscent.Desktop.Rendering;
using CubeAscent.Engine;
using Raylib_cs;
using Xunit.Abstractions;

namespace CubeAscent.Desktop.Tests.Window;

/// <summary>
/// Every screen (reached as the focus ring tests reach it) drawn in a real window, with the texts it drew
/// as the drawing measured them: none under 14 pixels at the smallest window the game allows, and at a
/// text size of 150 % on a 540 x 960 window each text larger and still inside its box and the screen,
/// with no two texts of one layer over each other.
/// </summary>
[Collection(WindowCollection.Name)]
public class ReadableTextTests(ITestOutputHelper output)
{
    /// <summary>Plays and draws the frames; the texts the last one drew, each with its layer and the face it is written on (read while the scene lives).</summary>
    static List<(UiDrawer.DrawnText Text, string Layer, Rectangle? Plate)> Play(GameInWindow run, int frames)
    {
        run.Play(frames);
        return run.Window.Drawer.Ui.Drawn.Select(d => (d, Layer(d.Label), PlateOf(d.Label))).ToList();
    }

    /// <summary>The events with every pointer place scaled (a route written for 540 x 960 played on another size).</summary>
    static string Scaled(string events, float k)
    {
        var list = JsonNode.Parse("[" + events + "]")!.AsArray();
        foreach (var e in list)
            foreach (var axis in new[] { "x", "y" })
                if (e![axis] is { } v) e[axis] = Math.Round(v.GetValue<double>() * k, 1);
        return string.Join(", ", list.Select(e => e!.ToJsonString()));
    }

    /// <summary>Which layer a text is drawn in: its canvas and the modal layer it lies in, if any.</summary>
    static string Layer(Label l)
    {
        var layer = l.Canvas?.GameObject.Name ?? "";
        for (var t = l.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<Widget>() is { Modal: true }) return layer + "/" + t.GameObject.Name;
        return layer;
    }

    /// <summary>The opaque image a text is written on (a button's face), in pixels from the top left: what lies under it is hidden.</summary>
    static Rectangle? PlateOf(Label l)
    {
        if (l.Transform.Parent?.GameObject.GetComponent<CubeAscent.Engine.Image>() is not { Enabled: true, Color.A: >= 0.95f } plate) return null;
        var r = plate.ScreenRect;
        return new Rectangle(r.X, l.Runtime.Screen.Height - r.Y - r.Height, r.Width, r.Height);
    }

    static string PathOf(Label l)
    {
        var names = new List<string>();
        for (var t = l.Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    static string Describe(UiDrawer.DrawnText d) =>
        string.Create(CultureInfo.InvariantCulture, $"\"{d.Label.Text.Replace("\n", " ")}\" ({PathOf(d.Label)}) {d.Size:0.0} px at {d.Text.X:0},{d.Text.Y:0} {d.Text.Width:0}x{d.Text.Height:0}");

    [DisplayTheory]
    [MemberData(nameof(FocusRingTests.Screens), MemberType = typeof(FocusRingTests))]
    public void No_text_is_drawn_under_14_pixels_at_the_smallest_window(string screen, string scene, int frames, string events)
    {
        const float k = (float)GameWindow.SmallestHeight / 960;
        using var run = new GameInWindow(scene, GameWindow.SmallestWidth, GameWindow.SmallestHeight, Scaled(events, k));
        var drawn = Play(run, frames).Select(d => d.Text).ToList();
        Assert.True(drawn.Count > 0, $"{screen}: no text drawn");
        output.WriteLine($"{screen}: {drawn.Count} texts, the smallest {drawn.Min(d => d.Size):0.0} px");
        var small = drawn.Where(d => d.Size < 14).Select(Describe).ToList();
        Assert.True(small.Count == 0, $"{screen} at {GameWindow.SmallestWidth}x{GameWindow.SmallestHeight}: " + string.Join("; ", small));
    }


    static bool Inside(Rectangle inner, Rectangle outer, float slack) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack &&
        inner.X + inner.Width <= outer.X + outer.Width + slack && inner.Y + inner.Height <= outer.Y + outer.Height + slack;

    static float Overlap(Rectangle a, Rectangle b) =>
        MathF.Max(0, MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X)) *
        MathF.Max(0, MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y));

    [DisplayTheory]
    [MemberData(nameof(FocusRingTests.Screens), MemberType = typeof(FocusRingTests))]
    public void At_a_text_size_of_150_percent_on_540x960_texts_grow_and_none_is_cut_off_or_over_another(string screen, string scene, int frames, string events)
    {
        List<UiDrawer.DrawnText> normal, large;
        List<string> layers;
        List<Rectangle?> plates;
        using (var run = new GameInWindow(scene, 540, 960, events)) normal = Play(run, frames).Select(d => d.Text).ToList();
        using (var run = new GameInWindow(scene, 540, 960, events, textSize: 150))
        {
            var drawn = Play(run, frames);
            large = drawn.Select(d => d.Text).ToList();
            layers = drawn.Select(d => d.Layer).ToList();
            plates = drawn.Select(d => d.Plate).ToList();
        }
        var problems = new List<string>();
        var screenBox = new Rectangle(0, 0, 540, 960);
        foreach (var d in large)
        {
            if (!Inside(d.Text, screenBox, 1)) problems.Add("off the screen: " + Describe(d));
            else if (!Inside(d.Text, d.Box, 1.5f)) problems.Add("out of its box: " + Describe(d));
        }
        for (var i = 0; i < large.Count; i++)
            for (var j = i + 1; j < large.Count; j++)
                // a text drawn over by a later one's button face is hidden under it (the shop's "Owned" under a price)
                if (layers[i] == layers[j] && Overlap(large[i].Text, large[j].Text) > 4 && !(plates[j] is { } face && Inside(large[i].Text, face, 0)))
                    problems.Add($"over each other: {Describe(large[i])} and {Describe(large[j])}");

        // the same texts at 100 %: none smaller at 150 %, and most of them larger
        var before = normal.GroupBy(d => PathOf(d.Label) + "|" + d.Label.Text).ToDictionary(g => g.Key, g => g.First().Size);
        var ratios = new List<float>();
        foreach (var d in large)
            if (before.TryGetValue(PathOf(d.Label) + "|" + d.Label.Text, out var was))
            {
                ratios.Add(d.Size / was);
                if (d.Size < was - 0.01f) problems.Add($"smaller than at 100 % ({was:0.0} px): {Describe(d)}");
            }
        ratios.Sort();
        var median = ratios.Count == 0 ? 0 : ratios[ratios.Count / 2];
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{screen}: {large.Count} texts, {ratios.Count} matched; size at 150 % over 100 %: median {median:0.00}, least {(ratios.Count > 0 ? ratios[0] : 0):0.00}"));
        Assert.True(ratios.Count > 0, $"{screen}: no text to compare");
        Assert.True(median >= 1.15f, $"{screen}: the texts grew by a median {median:0.00} only");
        Assert.True(problems.Count == 0, $"{screen}: " + string.Join("; ", problems));
    }
}
