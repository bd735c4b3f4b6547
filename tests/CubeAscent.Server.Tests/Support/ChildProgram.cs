using System.Globalization;
using CubeAscent.Server.Storage;

namespace CubeAscent.Server.Tests.Support;

/// <summary>
/// The test assembly run as a program: "save-loop DB DEVICE" signs the device's player in and saves a growing counter (going on from the stored one) under two keys in
/// one write, again and again, and prints "ack N" once each write has returned, until it is killed.
/// </summary>
public static class ChildProgram
{
    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != "save-loop")
        {
            Console.Error.WriteLine("usage: save-loop DB DEVICE");
            return 2;
        }
        var store = new SqlitePlayerStore(args[1]);
        var player = store.SignInAnonymous(args[2]);
        var stdout = Console.Out;
        // go on from what an earlier (killed) writer left
        var first = store.Load(player, ["counter"]).TryGetValue("counter", out var item) ? long.Parse(item.Value, CultureInfo.InvariantCulture) + 1 : 1;
        for (var i = first; ; i++)
        {
            store.Save(player, new Dictionary<string, StoredValue>
            {
                ["counter"] = StoredValue.FromInteger(i),
                ["mirror"] = StoredValue.FromText(i.ToString(CultureInfo.InvariantCulture)),
                [$"slot{i % 7}"] = StoredValue.FromText(new string('x', (int)(i % 500))),
            });
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ack {i}"));
            stdout.Flush();
        }
    }
}
