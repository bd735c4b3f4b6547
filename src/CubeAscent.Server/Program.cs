using CubeAscent.Server;

// cubeascent-server --urls http://127.0.0.1:5080 --db /var/lib/cube-ascent/cloud.db [--allow-http]
var urls = new List<string>();
string? db = null;
var allowHttp = false;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--urls" when i + 1 < args.Length:
            urls.AddRange(args[++i].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            break;
        case "--db" when i + 1 < args.Length:
            db = args[++i];
            break;
        case "--allow-http":
            allowHttp = true;
            break;
        default:
            Console.Error.WriteLine($"cubeascent-server: unknown or incomplete option \"{args[i]}\"");
            Console.Error.WriteLine("usage: cubeascent-server --urls URL[;URL...] --db FILE [--allow-http]");
            return 2;
    }
}
if (db is null)
{
    Console.Error.WriteLine("usage: cubeascent-server --urls URL[;URL...] --db FILE [--allow-http]");
    return 2;
}
if (urls.Count == 0) urls.Add("http://127.0.0.1:5080");
// passwords and tokens cross the network in sign-in requests: plain HTTP only on loopback, or when a
// proxy in front speaks HTTPS to the players and says so with --allow-http
var loopback = urls.All(u => Uri.TryCreate(u.Replace("://*", "://0.0.0.0").Replace("://+", "://0.0.0.0"), UriKind.Absolute, out var uri)
    && (uri.IsLoopback || uri.Scheme == Uri.UriSchemeHttps));
var app = AccountService.Build(new ServiceOptions
{
    DatabasePath = Path.GetFullPath(db),
    Urls = urls,
    AllowPlainHttp = allowHttp || loopback,
    ConsoleLogLevel = LogLevel.Warning,
});
await app.RunAsync();
return 0;
