/*
 * Holds the common ground of the tests that press the service over HTTP, and binds them to the two
 * stores. A test asks for a database, starts one or more instances on it through Instance, and
 * talks to them with the helpers for tokens, saves and keys. The base class leaves to its
 * subclasses how a database is named, how an instance is started, where its secret files lie and
 * how rows are counted. Started rigs are collected in a list so that Dispose can stop them before
 * the temporary directory goes. The PostgreSQL class adds a test of its own about a database
 * restart.
 */
using System.Text.Json;
using CubeAscent.Server.Storage;
using CubeAscent.Server.Tests.Storage;
using CubeAscent.Server.Tests.Support;

namespace CubeAscent.Server.Tests.Attacks;

/// <summary>
/// The service tried as an attacker would, on each store: every concern has a file of its own, and each
/// store's class below runs all of them. A test takes a database of its own; <see cref="Instance"/> starts
/// one more instance of the service on it (several behind one address share the database and the keys).
/// </summary>
public abstract partial class AttackTests : IDisposable
{
    /// <summary>
    /// Holds the database and key files of the test, so it must outlast the rigs that use them.
    /// </summary>
    protected readonly TempDir Dir = new("cubeascent-attack-");
    readonly List<ServiceRig> _rigs = [];

    /// <summary>A new empty database of this store: a file name or a connection string.</summary>
    protected abstract string NewDatabase();

    /// <summary>
    /// Tests call Instance and not this method: a rig started here directly would not be in the
    /// list that Dispose stops.
    /// </summary>
    protected abstract Task<ServiceRig> StartInstance(string database, ServiceOptions options);

    /// <summary>An instance of the service on <paramref name="database"/>, stopped after the test.</summary>
    protected async Task<ServiceRig> Instance(string database, ServiceOptions? options = null)
    {
        var rig = await StartInstance(database, options ?? new ServiceOptions());
        // Several tasks may start instances at the same time, and List is not safe for concurrent
        // adds.
        lock (_rigs) _rigs.Add(rig);
        return rig;
    }

    /// <summary>A fresh service on a new database.</summary>
    protected Task<ServiceRig> Service(ServiceOptions? options = null) => Instance(NewDatabase(), options);

    /// <summary>
    /// For answers that must succeed. The body is read before the assertion so that a failure shows
    /// the status together with what the service said; a test that expects a refusal looks at the
    /// response itself.
    /// </summary>
    protected static async Task<JsonElement> Json(HttpResponseMessage response)
    {
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{(int)response.StatusCode}: {body}");
        return JsonDocument.Parse(body).RootElement;
    }

    /// <summary>
    /// Asks the service which player the token stands for. It goes through Json, so a refused token
    /// fails the test here.
    /// </summary>
    protected static async Task<string> PlayerOf(ServiceRig rig, string token) =>
        (await Json(await rig.Api(HttpMethod.Get, "/api/session", token))).GetProperty("playerId").GetString()!;

    /// <summary>
    /// Wraps the values as { "values": { "totalGris": 6 } } and returns the answer unchecked, since
    /// some callers expect a refusal.
    /// </summary>
    protected static async Task<HttpResponseMessage> Save(ServiceRig rig, string token, object values) =>
        await rig.Api(HttpMethod.Post, "/api/cloud/save", token, new { values });

    protected static async Task<string[]> Keys(ServiceRig rig, string token) =>
        [.. (await Json(await rig.Api(HttpMethod.Get, "/api/cloud/keys", token))).GetProperty("keys").EnumerateArray().Select(k => k.GetString()!)];

    /// <summary>A token request as anyone may send it; the answer as it came.</summary>
    protected static Task<HttpResponseMessage> TokenRequest(ServiceRig rig, Dictionary<string, string> form) =>
        rig.Client.PostAsync("/connect/token", new FormUrlEncodedContent(form));

    /// <summary>
    /// Form by which a guest gets a token: the device key takes the place of a name and password.
    /// </summary>
    protected static Dictionary<string, string> AnonymousGrant(string deviceKey) => new()
    {
        ["grant_type"] = GameClient.AnonymousGrantType,
        ["client_id"] = GameClient.ClientId,
        [GameClient.DeviceKeyParameter] = deviceKey,
        ["scope"] = GameClient.CloudScope,
    };

    /// <summary>
    /// IDisposable is synchronous, so the asynchronous stop is waited for here. The rigs go first
    /// because they may still have files open in the directory.
    /// </summary>
    public void Dispose()
    {
        foreach (var rig in _rigs) rig.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Dir.Dispose();
    }
}

public sealed class SqliteAttackTests : AttackTests
{
    /// <summary>
    /// Only makes up a path, from 12 hex digits of a new GUID; the file comes into being when a
    /// store opens it.
    /// </summary>
    protected override string NewDatabase() => Dir.File(Guid.NewGuid().ToString("N")[..12] + ".db");

    /// <summary>
    /// Each instance gets a store object of its own on the same file, so instances share nothing in
    /// memory through the store.
    /// </summary>
    protected override Task<ServiceRig> StartInstance(string database, ServiceOptions options) =>
        ServiceRig.Start(options, new SqlitePlayerStore(database));

    protected override string[] SecretFiles(string database) => [database, database + ".keys"];

    protected override string KeysFile(string database) => database + ".keys";

    /// <summary>
    /// Counts the rows, over all tables, that hold the text in any column. The table and column
    /// names are read from the database, so a table added later is searched without a change here.
    /// A row with the text in two columns counts once.
    /// </summary>
    protected override long RowsMentioning(string database, string text)
    {
        // Without pooling the connection is really closed on dispose and keeps no handle on the
        // file.
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database};Pooling=false");
        db.Open();
        var tables = new List<string>();
        using (var list = new Microsoft.Data.Sqlite.SqliteCommand("SELECT name FROM sqlite_master WHERE type = 'table'", db))
        using (var reader = list.ExecuteReader())
            while (reader.Read()) tables.Add(reader.GetString(0));
        long rows = 0;
        foreach (var table in tables)
        {
            var columns = new List<string>();
            using (var info = new Microsoft.Data.Sqlite.SqliteCommand($"SELECT name FROM pragma_table_info('{table}')", db))
            using (var reader = info.ExecuteReader())
                while (reader.Read()) columns.Add(reader.GetString(0));
            // Builds one condition for each column, joined with OR. The cast lets numbers and
            // blobs be searched like text, and a NULL column simply does not match. Identifiers
            // cannot be parameters, so they are quoted into the statement, while the text is
            // bound.
            using var count = new Microsoft.Data.Sqlite.SqliteCommand($"SELECT count(*) FROM \"{table}\" WHERE {string.Join(" OR ", columns.Select(c => $"instr(CAST(\"{c}\" AS TEXT), $text) > 0"))}", db);
            count.Parameters.AddWithValue("$text", text);
            rows += (long)count.ExecuteScalar()!;
        }
        return rows;
    }
}

/// <summary>
/// The cluster is shared by the tests of this class, and each test gets a new database in it.
/// </summary>
public sealed class PostgresAttackTests(PostgresCluster cluster) : AttackTests, IClassFixture<PostgresCluster>
{
    protected override string NewDatabase() => cluster.NewDatabase();

    /// <summary>
    /// The same count as for SQLite, but one query lists the columns of all tables in the public
    /// schema, which are then grouped so that each table is counted once.
    /// </summary>
    protected override long RowsMentioning(string database, string text)
    {
        using var db = new Npgsql.NpgsqlConnection(database);
        db.Open();
        var columns = new List<(string Table, string Column)>();
        using (var list = new Npgsql.NpgsqlCommand("SELECT table_name, column_name FROM information_schema.columns WHERE table_schema = 'public'", db))
        using (var reader = list.ExecuteReader())
            while (reader.Read()) columns.Add((reader.GetString(0), reader.GetString(1)));
        long rows = 0;
        foreach (var table in columns.GroupBy(c => c.Table))
        {
            using var count = new Npgsql.NpgsqlCommand($"SELECT count(*) FROM \"{table.Key}\" WHERE {string.Join(" OR ", table.Select(c => $"strpos(\"{c.Column}\"::text, $1) > 0"))}", db);
            count.Parameters.Add(new Npgsql.NpgsqlParameter { Value = text });
            rows += (long)count.ExecuteScalar()!;
        }
        return rows;
    }

    // every instance on one database signs with the same keys
    protected override Task<ServiceRig> StartInstance(string database, ServiceOptions options) =>
        ServiceRig.OnPostgres(database, KeysOf(database), options);

    /// <summary>
    /// A short outage must look temporary to the game: each answer is either a 503 that says when
    /// to come back or a success, and the service has to recover without being restarted.
    /// </summary>
    [Fact]
    public async Task The_first_calls_after_the_database_restarted_answer_503_with_retry_after_never_500()
    {
        var rig = await Service();
        var token = await rig.AnonymousToken("device-across-a-restart-1");
        Assert.Equal(System.Net.HttpStatusCode.OK, (await Save(rig, token, new Dictionary<string, object> { ["totalGris"] = 1 })).StatusCode);

        cluster.Restart();

        var answers = new List<System.Net.HttpStatusCode>();
        // Stops at the first 200, or gives up after 200 tries. LastOrDefault on the still empty
        // list gives the value 0, which is not OK, so the loop is entered.
        for (var n = 0; n < 200 && answers.LastOrDefault() != System.Net.HttpStatusCode.OK; n++)
        {
            var answer = await Save(rig, token, new Dictionary<string, object> { ["totalGris"] = n });
            answers.Add(answer.StatusCode);
            // These two branches leave no room for another status, so a single 500 fails the test
            // at once with its body.
            if (answer.StatusCode == System.Net.HttpStatusCode.ServiceUnavailable)
            {
                Assert.True(answer.Headers.RetryAfter is not null, "503 without Retry-After");
                Assert.Contains("unavailable", await answer.Content.ReadAsStringAsync());
            }
            else Assert.True(answer.StatusCode == System.Net.HttpStatusCode.OK, $"after the restart: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
        }
        // Catches the case where the tries ran out with nothing but 503.
        Assert.Equal(System.Net.HttpStatusCode.OK, answers.Last());
    }

    /// <summary>
    /// .NET string hashes differ between processes but not within one, so instances started by this
    /// test run on the same connection string find the same keys file.
    /// </summary>
    string KeysOf(string database) => Dir.File($"{(uint)database.GetHashCode():x8}.keys");

    /// <summary>
    /// The tables live in the database server, which leaves the keys file as the one secret file
    /// the service writes here.
    /// </summary>
    protected override string[] SecretFiles(string database) => [KeysOf(database)];

    protected override string KeysFile(string database) => KeysOf(database);
}
