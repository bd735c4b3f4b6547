/*
 * Checks how a reported change of window focus reaches game code. ReportApplicationFocus only
 * stores the report; the next Frame applies it, raises ApplicationFocusChanged if the value
 * differs, and then raises InputRead.
 */
namespace CubeAscent.Engine.Tests.Objects;

public class ApplicationFocusTests
{
    [Fact]
    public void A_focus_report_is_raised_once_per_change_in_the_next_frame_before_the_interface_hears_its_input()
    {
        using var rt = new Runtime();
        var heard = new List<(bool Focused, long Frame, bool InFrame)>();
        rt.ApplicationFocusChanged += f => heard.Add((f, rt.Time.FrameCount, rt.InFrame));
        // The -1 marks entries from InputRead, which also note the focus value that listeners can
        // already see at that point.
        rt.InputRead += () => heard.Add((rt.ApplicationFocused, -1, rt.InFrame));
        Assert.True(rt.ApplicationFocused);

        rt.ReportApplicationFocus(true);
        rt.Frame(1f / 60f);
        Assert.Equal([(true, -1, true)], heard);

        heard.Clear();
        rt.ReportApplicationFocus(false);
        Assert.True(rt.ApplicationFocused);
        rt.Frame(1f / 60f);
        rt.ReportApplicationFocus(false);
        rt.Frame(1f / 60f);
        // The loss is raised once, in frame 2. The same report before frame 3 changes nothing, so
        // that frame adds only its InputRead entry.
        Assert.Equal([(false, 2, true), (false, -1, true), (false, -1, true)], heard);
        Assert.False(rt.ApplicationFocused);

        heard.Clear();
        rt.ReportApplicationFocus(true);
        rt.Frame(1f / 60f);
        Assert.Equal([(true, 4, true), (true, -1, true)], heard);
    }

    [Fact]
    public void A_failing_focus_handler_is_logged_and_the_frame_goes_on()
    {
        using var rt = new Runtime();
        rt.ApplicationFocusChanged += _ => throw new InvalidOperationException("boom");
        var frames = 0;
        rt.InputRead += () => frames++;
        rt.ReportApplicationFocus(false);
        rt.Frame(1f / 60f);
        // InputRead comes after the focus handlers, so a count of 1 shows that the frame went on
        // past the exception.
        Assert.Equal(1, frames);
        Assert.Contains(rt.Log.Texts(LogLevel.Error), l => l.StartsWith("focus handler failed: System.InvalidOperationException: boom", StringComparison.Ordinal));
    }
}
