using CubeAscent.Server;
using CubeAscent.Server.Storage;
using Microsoft.EntityFrameworkCore;

// cubeascent-server --urls http://127.0.0.1:5080 --db /var/lib/cube-ascent/cloud.db [--keys FILE] [--allow-http] [--public-url URL]
// --db is a SQLite file, or a PostgreSQL connection string ("Host=...;Database=...": the password comes
// from CUBEASCENT_DB, PGPASSWORD or ~/.pgpass, never from the repository); CUBEASCENT_DB and
// CUBEASCENT_KEYS stand in for --db and --keys (and any setting may come from appsettings.json, see below).
const string usage = "usage: cubeascent-server --urls URL[;URL...] --db FILE|CONNECTION [--keys FILE] [--allow-http] [--public-url URL]";
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(usage);
    Console.WriteLine("  --urls URL[;URL...]  where to listen (default http://127.0.0.1:5080)");
    Console.WriteLine("  --db FILE|CONNECTION the SQLite file, or a PostgreSQL connection string (or CUBEASCENT_DB)");
    Console.WriteLine("  --keys FILE          the signing and encryption keys (or CUBEASCENT_KEYS; made on first start, mode 0600)");
    Console.WriteLine("  --public-url URL     the address players reach the service at, its issuer (or CUBEASCENT_PUBLIC_URL; default: the one --urls address)");
    Console.WriteLine("  --allow-http         plain HTTP on an address other than loopback, behind a proxy that speaks HTTPS");
    Console.WriteLine("  --Board:Game=PATH    the game (cubeascent or cubeascent.dll) that verifies leaderboard replays (or CUBEASCENT_Board__Game)");
    Console.WriteLine("  --Section:Key=value  any other setting (also from appsettings.json and CUBEASCENT_* variables)");
    Console.WriteLine("  --version            the service's version");
    return 0;
}
if (args.Contains("--version"))
{
    Console.WriteLine("cubeascent-server " + CubeAscent.Server.ServiceVersion.Text);
    return 0;
}
// settings come from ASP.NET Core's own sources, later ones winning: appsettings.json in the working
// folder, ASPNETCORE_URLS, CUBEASCENT_* variables (CUBEASCENT_DB, CUBEASCENT_KEYS, CUBEASCENT_URLS,
// CUBEASCENT_PUBLIC_URL, CUBEASCENT_ALLOW_HTTP, CUBEASCENT_Logging__LogLevel__Default, ...), then the
// command line: the flags below, or any setting as --Section:Key=value
var flags = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--urls" when i + 1 < args.Length:
            flags["Urls"] = args[++i];
            break;
        case "--db" when i + 1 < args.Length:
            flags["Db"] = args[++i];
            break;
        case "--keys" when i + 1 < args.Length:
            flags["Keys"] = args[++i];
            break;
        case "--public-url" when i + 1 < args.Length:
            flags["Public_Url"] = args[++i];
            break;
        case "--allow-http":
            flags["Allow_Http"] = "true";
            break;
        case var setting when setting.StartsWith("--", StringComparison.Ordinal) && setting.Contains(':') && setting.Contains('='):
            flags[setting[2..setting.IndexOf('=')]] = setting[(setting.IndexOf('=') + 1)..];
            break;
        default:
            Console.Error.WriteLine($"cubeascent-server: unknown or incomplete option \"{args[i]}\"");
            Console.Error.WriteLine(usage);
            return 2;
    }
}
IConfigurationRoot settings;
try
{
    settings = new ConfigurationBuilder()
        .AddJsonFile(Path.Combine(Directory.GetCurrentDirectory(), "appsettings.json"), optional: true)
        .AddEnvironmentVariables("ASPNETCORE_")
        .AddEnvironmentVariables("CUBEASCENT_")
        .AddInMemoryCollection(flags)
        .Build();
}
catch (InvalidDataException e)
{
    // an operator's typo in the settings file is one line naming the file and the place, not a stack trace
    Console.Error.WriteLine($"cubeascent-server: {e.Message} {e.InnerException?.InnerException?.Message ?? e.InnerException?.Message}");
    return 2;
}
var urls = (settings["Urls"] ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
var db = settings["Db"];
var keys = settings["Keys"];
var publicUrl = settings["Public_Url"] ?? settings["PublicUrl"];
var allowHttp = string.Equals(settings["Allow_Http"] ?? settings["AllowHttp"], "true", StringComparison.OrdinalIgnoreCase);
if (string.IsNullOrEmpty(db))
{
    Console.Error.WriteLine(usage);
    return 2;
}
var postgres = ServiceDatabase.IsPostgres(db);
if (postgres && string.IsNullOrEmpty(keys))
{
    // every instance on one database must sign with the same keys
    Console.Error.WriteLine("cubeascent-server: with PostgreSQL give --keys FILE (or CUBEASCENT_KEYS), the signing keys all instances share");
    return 2;
}
if (urls.Count == 0) urls.Add("http://127.0.0.1:5080");
// passwords and tokens cross the network in sign-in requests: plain HTTP only on loopback, or when a
// proxy in front speaks HTTPS to the players and says so with --allow-http
var loopback = urls.All(u => Uri.TryCreate(u.Replace("://*", "://0.0.0.0").Replace("://+", "://0.0.0.0"), UriKind.Absolute, out var uri)
    && (uri.IsLoopback || uri.Scheme == Uri.UriSchemeHttps));
// the issuer is the address players reach the service at (a client checks discovery against it): given,
// or the one address listened on when that names a host
publicUrl ??= urls.Count == 1 && !urls[0].Contains("://*", StringComparison.Ordinal) && !urls[0].Contains("://+", StringComparison.Ordinal) && !urls[0].Contains("://0.0.0.0", StringComparison.Ordinal) ? urls[0] : null;
if (publicUrl is null || !Uri.TryCreate(publicUrl.TrimEnd('/') + "/", UriKind.Absolute, out var issuer) || issuer.Scheme is not ("http" or "https"))
{
    Console.Error.WriteLine("cubeascent-server: give --public-url URL (or CUBEASCENT_PUBLIC_URL), the address players reach the service at");
    return 2;
}
var options = new ServiceOptions
{
    Issuer = issuer,
    DatabasePath = postgres ? null : Path.GetFullPath(db),
    Urls = urls,
    AllowPlainHttp = allowHttp || loopback,
    ConsoleLogLevel = LogLevel.Warning,
    Configuration = settings,
    Board = settings.GetSection("Board").Get<CubeAscent.Server.Board.BoardOptions>() ?? new(),
};
using var database = ServiceDatabase.Open(postgres ? db : options.DatabasePath, keys is null ? null : Path.GetFullPath(keys), options.Clock);
var app = AccountService.Build(options, database);
// one start line: where, on what, as whom; never a connection string, password or key
app.Lifetime.ApplicationStarted.Register(() => app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(AccountService.StartLog).LogInformation(
    "cubeascent-server {Version} listening on {Addresses} with the {Store} store, issuer {Issuer}, plain HTTP {PlainHttp}",
    CubeAscent.Server.ServiceVersion.Text, string.Join(' ', urls), database.Kind, issuer, options.AllowPlainHttp ? "allowed" : "refused"));
await app.RunAsync();
return 0;
