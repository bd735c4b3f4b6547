using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Game.Account;
using CubeAscent.Game.Content.Levels;
using CubeAscent.Game.Names;
using CubeAscent.Platform.CloudSave;
using CubeAscent.Server;
using CubeAscent.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.TestHost;

namespace CubeAscent.Fuzz.Tests;

/// <summary>
/// One fuzz target per kind of input the game and the service read from outside. A target takes the
/// input's bytes the way the program does and must end either normally or with the clear refusal that
/// kind of input has (its one-line message); anything else escaping it is a crash.
/// </summary>
public static class FuzzTargets
{
    public static readonly IReadOnlyDictionary<string, Action<byte[]>> All = new Dictionary<string, Action<byte[]>>(StringComparer.Ordinal)
    {
        ["level-files"] = LevelFiles,
        ["input-scripts"] = InputScripts,
        ["preferences"] = Preferences,
        ["cloud-values"] = CloudValues,
        ["service-bodies"] = ServiceBodies,
    };

    /// <summary>A level file, read as the game reads its files (UTF-8, a byte-order mark allowed); a bot scene's when it names a bot.</summary>
    static void LevelFiles(byte[] input)
    {
        var text = new StreamReader(new MemoryStream(input), Encoding.UTF8).ReadToEnd();
        try
        {
            LevelFile.Parse(text.Contains("\"bot\"", StringComparison.Ordinal) ? "bot-fuzz.json" : "level-fuzz.json", text);
        }
        catch (SceneLoadException)
        {
            // the file's one clear line
        }
    }

    static void InputScripts(byte[] input)
    {
        try
        {
            InputScript.Parse(input, "fuzz.json");
        }
        catch (InputScriptException)
        {
            // the script's one clear line
        }
    }

    static readonly string Scratch = Directory.CreateTempSubdirectory("cubeascent-fuzz-").FullName;

    /// <summary>The device's preference file as it is found at start: read (a bad one is set aside and said), then saved again.</summary>
    static void Preferences(byte[] input)
    {
        var dir = Path.Combine(Scratch, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var path = Path.Combine(dir, "prefs.json");
            File.WriteAllBytes(path, input);
            using var log = new Log();
            var prefs = new PrefStore(log, path);
            foreach (var (key, _) in prefs.Snapshot())
            {
                prefs.GetInt(key);
                prefs.GetFloat(key);
                prefs.GetString(key);
            }
            prefs.Save();
            using var again = new Log();
            _ = new PrefStore(again, path);
            if (again.Count(LogLevel.Error) > 0) throw new InvalidOperationException($"the preferences the game saved do not read back: {again.Texts(LogLevel.Error)[0]}");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Stored cloud values as the game reads them: the input's text (split in two at its first zero byte)
    /// as the unlocked level, the furthest level paid, the balance and the owned lists, through the
    /// readers, a purchase and a list that is added to; and as the writes kept on the device for the cloud.
    /// </summary>
    static void CloudValues(byte[] input)
    {
        var zero = Array.IndexOf(input, (byte)0);
        var first = Encoding.UTF8.GetString(input, 0, zero < 0 ? input.Length : zero);
        var second = zero < 0 ? first : Encoding.UTF8.GetString(input, zero + 1, input.Length - zero - 1);

        var (level, _) = LevelProgress.Read(first, second);
        if (level is < 1 or > SceneRules.LevelCount) throw new InvalidOperationException($"level {level} read from a stored value");
        var paid = LevelProgress.Paid(second, level);
        if (paid is < 0 or > SceneRules.LevelCount) throw new InvalidOperationException($"level paid {paid} read from a stored value");
        var (gris, _) = GrisBalance.Read(first);
        if (gris is < 0 or > GrisBalance.Max) throw new InvalidOperationException($"balance {gris} read from a stored value");
        // an id added lands as its own entry, once: a list that held it already is left holding it as often as before
        var added = OwnedList.Add(second, "7");
        var before = OwnedList.Entries(second).Count(e => e == "7");
        if (!OwnedList.Holds(added, "7") || OwnedList.Entries(added).Count(e => e == "7") != Math.Max(1, before))
            throw new InvalidOperationException("an id added to a list is not its own entry");
        var items = new Dictionary<string, CloudItem>(StringComparer.Ordinal)
        {
            [Keys.Cloud.TotalGris] = new(Keys.Cloud.TotalGris, first, 1),
            [Keys.Cloud.CubeOwnings] = new(Keys.Cloud.CubeOwnings, second, 1),
        };
        if (BuyCubes.Purchase(items, Keys.Cloud.CubeOwnings, "7", 25) is { } bought
            && (bought[Keys.Cloud.TotalGris].Integer != gris - 25 || !OwnedList.Holds(bought[Keys.Cloud.CubeOwnings].AsText(), "7")))
            throw new InvalidOperationException("a purchase did not pay its price and list its cube");

        var dir = Path.Combine(Scratch, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllBytes(Path.Combine(dir, CloudOutbox.FileName), input);
            using var log = new Log();
            _ = new CloudOutbox(dir, log).Count;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    static readonly Lazy<(HttpClient Client, WebApplication App)> Service = new(() =>
    {
        var app = AccountService.Build(new ServiceOptions(), new SqlitePlayerStore(null), b => b.WebHost.UseTestServer());
        app.StartAsync().GetAwaiter().GetResult();
        var client = app.GetTestClient();
        var token = client.PostAsync("/connect/token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = GameClient.AnonymousGrantType,
            ["client_id"] = GameClient.ClientId,
            ["device_key"] = Guid.NewGuid().ToString("N"),
            ["scope"] = GameClient.CloudScope,
        })).GetAwaiter().GetResult();
        var body = token.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        if (!token.IsSuccessStatusCode) throw new InvalidOperationException($"no token for the fuzzing player: {body}");
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", JsonDocument.Parse(body).RootElement.GetProperty("access_token").GetString());
        return (client, app);
    });

    /// <summary>A request body posted to the cloud API (a load when it names "keys", else a save), through the service's own reading of it: any answer but a 5xx is handled.</summary>
    static void ServiceBodies(byte[] input)
    {
        var content = new ByteArrayContent(input);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var path = input.AsSpan().IndexOf("\"keys\""u8) >= 0 ? "/api/cloud/load" : "/api/cloud/save";
        using var response = Service.Value.Client.PostAsync(path, content).GetAwaiter().GetResult();
        if ((int)response.StatusCode >= 500 || response.StatusCode == HttpStatusCode.Unauthorized)
            throw new InvalidOperationException($"{path} answered {(int)response.StatusCode}: {response.Content.ReadAsStringAsync().GetAwaiter().GetResult()}");
    }
}
