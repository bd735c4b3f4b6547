/*
 * Writes analytics events through two logger instances over one folder, then reads the file back
 * and parses each line on its own as JSON. The clock is passed in as a function, so the time
 * written can be compared exactly.
 */
using System.Text.Json;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Platform.Analytics;

namespace CubeAscent.Platform.Tests.Analytics;

public class JsonLinesAnalyticsTests
{
    [Fact]
    public void Events_are_appended_as_one_json_object_a_line_with_their_fields()
    {
        using var dir = new TempDir();
        using var log = new Log();
        var time = new DateTime(2026, 12, 23, 3, 0, 0, DateTimeKind.Utc);
        var analytics = new JsonLinesAnalytics(log, dir.Path, () => time);
        analytics.ProgressionEvent(ProgressionStatus.Complete, "5");
        analytics.DesignEvent("Level Loaded, Level = ", 5);
        // The quotes and the line break must be escaped in the file; a raw line break would split
        // this event over two lines and spoil the count below.
        analytics.ErrorEvent(ErrorSeverity.Error, "FormatException: \"7a\"\n at line 1");
        // A second instance on the same folder has to append: three events from the first and one
        // from this give the four lines.
        new JsonLinesAnalytics(log, dir.Path, () => time)
            .ResourceEvent(ResourceFlowType.Source, "Account Deleted Successfully", 2048, "User Deleted Account", "Account Deleted!");

        var lines = File.ReadAllLines(Path.Combine(dir.Path, JsonLinesAnalytics.FileName));
        Assert.Equal(4, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(("progression", "complete", "5"), (docs[0].GetProperty("type").GetString(), docs[0].GetProperty("status").GetString(), docs[0].GetProperty("progression").GetString()));
        // The time is written in UTC with seven fraction digits, even when they are zero.
        Assert.Equal("2026-12-23T03:00:00.0000000Z", docs[0].GetProperty("time").GetString());
        Assert.Equal(5, docs[1].GetProperty("value").GetDouble());
        Assert.Equal("FormatException: \"7a\"\n at line 1", docs[2].GetProperty("message").GetString());
        Assert.Equal(("source", 2048f, "Account Deleted!"), (docs[3].GetProperty("flowType").GetString(), docs[3].GetProperty("amount").GetSingle(), docs[3].GetProperty("itemId").GetString()));
    }
}
