/*
 * Tests the SQLite store on a real database file, one temporary directory per test. Most tests
 * work in a single process: they sign a device in, save, load and compare values, versions or
 * kinds. The last one runs the writer as a separate process, kills it in the middle of its work
 * and then opens the same file to see what was kept.
 */
using System.Diagnostics;
using System.Globalization;
using CubeAscent.Server.Storage;
using CubeAscent.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace CubeAscent.Server.Tests.Storage;

/// <summary>What the SQLite store does beyond the contract every store runs (SqliteStoreTests): kinds, the file, a kill.</summary>
public class SqliteStoreFileTests
{
    [Fact]
    public void Integer_150_reads_back_as_text_150_and_keeps_its_kind()
    {
        using var dir = new TempDir();
        var store = new SqlitePlayerStore(Path.Combine(dir.Path, SqlitePlayerStore.FileName));
        var p1 = store.SignInAnonymous("device-of-p1");
        store.Save(p1, new Dictionary<string, StoredValue> { ["totalGris"] = 150, ["cubeOwnings"] = "" });

        // Load gives text whatever the kind, so the kind has to be asked for separately with
        // KindOf; powerOwnings was never saved and is simply absent.
        var items = store.Load(p1, ["totalGris", "cubeOwnings", "powerOwnings"]);

        Assert.Equal("150", items["totalGris"].Value);
        Assert.Equal("", items["cubeOwnings"].Value);
        Assert.False(items.ContainsKey("powerOwnings"));
        Assert.Equal("integer", store.KindOf(p1, "totalGris"));
        Assert.Equal("text", store.KindOf(p1, "cubeOwnings"));
    }

    [Fact]
    public void Version_grows_on_every_write_and_players_are_kept_apart()
    {
        using var dir = new TempDir();
        var store = new SqlitePlayerStore(Path.Combine(dir.Path, SqlitePlayerStore.FileName));
        var p1 = store.SignInAnonymous("device-of-p1");
        var p2 = store.SignInAnonymous("device-of-p2");
        // Each save adds one to the version, so the third leaves value "3" at version 3, untouched
        // by the save for p2.
        for (var i = 1; i <= 3; i++) store.Save(p1, new Dictionary<string, StoredValue> { ["currentLastLevel"] = i.ToString(CultureInfo.InvariantCulture) });
        store.Save(p2, new Dictionary<string, StoredValue> { ["currentLastLevel"] = "9" });

        var mine = store.Load(p1, ["currentLastLevel"])["currentLastLevel"];
        Assert.Equal(("3", 3L), (mine.Value, mine.Version));
        Assert.Equal("9", store.Load(p2, ["currentLastLevel"])["currentLastLevel"].Value);
        Assert.Equal(["currentLastLevel"], store.ListKeys(p1));
        Assert.Empty(store.ListKeys("p3"));
    }

    [Theory]
    [InlineData("x'); DROP TABLE cloud_items; --")]
    [InlineData("\" OR 1=1 --")]
    [InlineData("key with spaces and ünïcode ∞")]
    public void Keys_are_stored_verbatim_never_read_as_sql(string key)
    {
        using var dir = new TempDir();
        var store = new SqlitePlayerStore(Path.Combine(dir.Path, SqlitePlayerStore.FileName));
        var p1 = store.SignInAnonymous("device-of-p1");
        // Two separate saves: the second, with the odd key, runs when "safe" is already in the
        // table and must leave it there.
        store.Save(p1, new Dictionary<string, StoredValue> { ["safe"] = "1" });
        store.Save(p1, new Dictionary<string, StoredValue> { [key] = "v" });

        Assert.Equal("v", store.Load(p1, [key])[key].Value);
        Assert.Equal("1", store.Load(p1, ["safe"])["safe"].Value);
        Assert.Equal(2, store.ListKeys(p1).Count);
    }

    [Fact]
    public void A_map_with_a_bad_key_writes_nothing()
    {
        using var dir = new TempDir();
        var store = new SqlitePlayerStore(Path.Combine(dir.Path, SqlitePlayerStore.FileName));
        var p1 = store.SignInAnonymous("device-of-p1");
        // "good" precedes the empty key in the map, so it would remain if entries were written
        // before all were checked.
        Assert.Throws<StoreArgumentException>(() =>
            store.Save(p1, new Dictionary<string, StoredValue> { ["good"] = "1", [""] = "2" }));

        Assert.Empty(store.ListKeys(p1));
    }

    [Fact]
    public void Database_survives_a_kill_in_the_middle_of_saving_with_every_acknowledged_write_present()
    {
        using var dir = new TempDir();
        var db = Path.Combine(dir.Path, SqlitePlayerStore.FileName);
        // The child is this test assembly itself, started through "dotnet exec" with arguments
        // that make it save in a loop on the given file.
        var child = typeof(ChildProgram).Assembly.Location;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            ArgumentList = { "exec", child, "save-loop", db, "p1" },
        };
        long lastAck = 0;
        // The rounds share one file, so the second and third writers start on a database whose
        // previous writer was killed.
        for (var round = 0; round < 3; round++)
        {
            using var process = Process.Start(start)!;
            // Between 150 and 249 acknowledgements further on, so the kill falls at a different
            // point each time: from 200 the target lies between 350 and 449.
            var target = lastAck + 150 + Random.Shared.Next(100);
            string? line;
            // ReadLine returns null only when the child has closed its output, which here means it
            // ended before the target was reached.
            while ((line = process.StandardOutput.ReadLine()) is not null)
            {
                // Each line has to be "ack " and a number; anything else makes the parse throw and
                // fails the test.
                lastAck = long.Parse(line["ack ".Length..], CultureInfo.InvariantCulture);
                if (lastAck >= target) break;
            }
            if (line is null) Assert.Fail("the writer stopped by itself: " + process.StandardError.ReadToEnd());
            // the writer is already inside its next save when it gets killed
            process.Kill(entireProcessTree: true);
            // The process must be gone before the file is opened, and its end closes the pipe, so
            // that ReadToEnd below returns.
            process.WaitForExit();
            // acknowledgements already in the pipe count too
            foreach (var rest in process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                lastAck = long.Parse(rest["ack ".Length..], CultureInfo.InvariantCulture);

            // Opening the file again is part of the test: SQLite has to recover from whatever the
            // killed writer left unfinished.
            var store = new SqlitePlayerStore(db);
            Assert.Equal("ok", store.IntegrityCheck());
            // The child was given "p1" as its device key, so the player id is derived from that
            // key without signing in.
            var items = store.Load(SqlitePlayerStore.AnonymousPlayerId("p1"), ["counter", "mirror"]);
            var counter = long.Parse(items["counter"].Value, CultureInfo.InvariantCulture);
            // every acknowledged write is there; at most the write in flight went further
            Assert.InRange(counter, lastAck, lastAck + 1);
            // Unequal values would mean that half of a save reached the file.
            Assert.Equal(items["counter"].Value, items["mirror"].Value);
            // One write per count keeps the version equal to the counter, also across rounds, so a
            // restarted writer has to go on from the stored number.
            Assert.Equal(counter, items["counter"].Version);
            // The stored counter can be one ahead of the last acknowledgement, so the next round
            // measures from what is in the file.
            lastAck = counter;
            // Pooled connections keep the file open after use; they are dropped before the next
            // writer starts and before the directory is removed.
            SqliteConnection.ClearAllPools();
        }
    }
}
