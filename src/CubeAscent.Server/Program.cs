using CubeAscent.Server;

// cubeascent-server --urls http://0.0.0.0:8080 --db /var/lib/cube-ascent/cloud.db
var urls = new List<string>();
string? db = null;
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
        default:
            Console.Error.WriteLine($"cubeascent-server: unknown or incomplete option \"{args[i]}\"");
            Console.Error.WriteLine("usage: cubeascent-server --urls URL[;URL...] --db FILE");
            return 2;
    }
}
if (db is null)
{
    Console.Error.WriteLine("usage: cubeascent-server --urls URL[;URL...] --db FILE");
    return 2;
}
var app = AccountService.Build(new ServiceOptions
{
    DatabasePath = Path.GetFullPath(db),
    Urls = urls.Count > 0 ? urls : ["http://127.0.0.1:5080"],
    ConsoleLogLevel = LogLevel.Warning,
});
await app.RunAsync();
return 0;
