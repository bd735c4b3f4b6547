/*
 * Checks that a mouse click whose press and release arrive together still reaches the game's input
 * as both a press and a release. A real window is opened through WindowRig, its scripted pointer
 * is replaced by the desktop's raw button events, and xdotool plays the clicks. The window has to
 * be found by xdotool before the pointer can be moved into it, and frames have to run before a
 * click can be seen.
 */
using System.Diagnostics;
using CubeAscent.Desktop.Input;

namespace CubeAscent.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public class ShortClickTests
{
    /// <summary>Runs the display's xdotool with these arguments and returns what it printed.</summary>
    static string XDoTool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        Process tool;
        try
        {
            tool = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("xdotool is not installed (Debian package xdotool): it plays the clicks of this test");
        }
        using (tool)
        {
            // Read to the end before waiting: a tool that fills the output pipe blocks until
            // someone reads it, and waiting first would then hang.
            var output = tool.StandardOutput.ReadToEnd();
            tool.WaitForExit();
            return output;
        }
    }

    [DisplayFact]
    public void A_click_with_no_time_between_press_and_release_counts_every_time()
    {
        using var rig = new WindowRig(300, 200, _ => { });
        using var devices = new DesktopInput(X11ButtonWatch.TryOpen()
            ?? throw new InvalidOperationException("no raw button events on this display (the X input extension, Debian package libxi6)"));
        rig.Rt.InputSource = devices;
        rig.Frames(2);
        var window = XDoTool("search", "--sync", "--pid", Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--name", "Cube Ascent tests").Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        XDoTool("mousemove", "--window", window, "150", "100");

        for (var click = 0; click < 3; click++)
        {
            // the press and the release come together, well inside one frame
            XDoTool("mousedown", "1", "mouseup", "1");
            bool pressed = false, released = false;
            var bound = Stopwatch.StartNew();
            while (!(pressed && released) && bound.Elapsed < TimeSpan.FromSeconds(20))
            {
                rig.Frames();
                // The flags are gathered over frames, since the press and the release may show up
                // in different ones and a later frame would otherwise overwrite what an earlier
                // one saw.
                pressed |= rig.Rt.Input.PointerDown;
                released |= rig.Rt.Input.PointerUp;
            }
            Assert.True(pressed && released, $"click {click + 1}: pressed {pressed}, released {released}");
        }
    }
}
