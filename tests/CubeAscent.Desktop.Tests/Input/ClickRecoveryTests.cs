using CubeAscent.Desktop.Input;

namespace CubeAscent.Desktop.Tests.Input;

public class ClickRecoveryTests
{
    /// <summary>
    /// Frames separated by spaces, each "window/watched": the window's report (p pressed, r released, d down)
    /// and what the watch saw since the last frame (+ a press, - a release); the expected button as the game
    /// sees it, frame by frame, in the same letters.
    /// </summary>
    [Theory]
    [InlineData("/+- / /", "pd r _")] // a click between two polls, lost by the window, given back
    [InlineData("pd/+ d/ r/-", "pd d r")] // an ordinary click: the window's report as it is
    [InlineData("pd/ r/+- /", "pd r _")] // the window saw the press before the watch did
    [InlineData("/+ pd/ r/- /", "_ pd r _")] // the watch saw the press a frame before the window
    [InlineData("/+-+- / / / /", "pd r pd r _")] // two quick clicks in one frame: one after the other
    [InlineData("pd/+- r/ /", "pd r _")] // a press the window reported with its release not yet polled
    [InlineData("/+ / / /-", "_ _ _ pd")] // a press the window never saw, released late: still a click
    public void Clicks_the_window_loses_come_back_once_and_reported_ones_are_left_alone(string frames, string expected)
    {
        var recovery = new ClickRecovery();
        var seen = frames.Split(' ').Select(frame =>
        {
            var (window, watched) = (frame.Split('/')[0], frame.Split('/')[1]);
            var (p, r, d) = recovery.Step(window.Contains('p'), window.Contains('r'), window.Contains('d'),
                watched.Select(c => c == '+').ToList());
            var text = (p ? "p" : "") + (d ? "d" : "") + (r ? "r" : "");
            return text.Length == 0 ? "_" : text;
        });
        Assert.Equal(expected, string.Join(' ', seen));
    }
}
