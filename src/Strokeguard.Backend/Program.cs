using Strokeguard.Backend;

// Strokeguard's backend: --document FILE (default: remoteconfig.json beside the program),
// --urls URL (default http://127.0.0.1:5080, loopback only), --partner FILE (the partner identity service's settings),
// --cloud-apps FILE (the cloud market's accounts), --ad-settings FILE (the ad server's account and behaviour), --data-dir DIR (the SQLite event store; default ./backend-data). STROKEGUARD_POSTGRES, when set, is the connection
// string of a PostgreSQL event store instead.
var options = new BackendOptions
{
    PostgresConnectionString = Environment.GetEnvironmentVariable("STROKEGUARD_POSTGRES"),
};
for (int i = 0; i < args.Length; i++)
{
    string next = i + 1 < args.Length ? args[i + 1] : "";
    switch (args[i])
    {
        case "--document":
            options.RemoteConfigFile = Path.GetFullPath(next);
            i++;
            break;
        case "--partner":
            try
            {
                options.Partner = PartnerSettingsFile.Read(Path.GetFullPath(next));
            }
            catch (InvalidDataException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            i++;
            break;
        case "--cloud-apps":
            try
            {
                CloudAppsFile.Read(Path.GetFullPath(next), options.CloudApps);
            }
            catch (InvalidDataException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            i++;
            break;
        case "--ad-settings":
            try
            {
                options.AdServer = AdServerSettingsFile.Read(Path.GetFullPath(next));
            }
            catch (InvalidDataException e)
            {
                Console.Error.WriteLine(e.Message);
                return 1;
            }
            i++;
            break;
        case "--data-dir":
            options.DataDirectory = Path.GetFullPath(next);
            i++;
            break;
        case "--urls":
            options.Url = next;
            i++;
            break;
        case "--help" or "-h":
            Console.WriteLine("Strokeguard.Backend [--document FILE] [--urls http://127.0.0.1:5080] [--partner FILE] [--cloud-apps FILE] [--ad-settings FILE] [--data-dir DIR]");
            return 0;
        default:
            Console.Error.WriteLine($"unknown option '{args[i]}' (try --help)");
            return 2;
    }
}

WebApplication app;
try
{
    app = BackendServer.Build(options);
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Data.Common.DbException or ArgumentException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
Console.WriteLine($"serving {options.RemoteConfigFile} at {options.Url}{RemoteConfigEndpoint.DocumentPath}");
Console.WriteLine(string.IsNullOrWhiteSpace(options.PostgresConnectionString)
    ? $"events kept in {Path.Combine(options.DataDirectory, Strokeguard.Backend.Events.SqliteEventStore.FileName)}"
    : "events kept in PostgreSQL (STROKEGUARD_POSTGRES)");
await app.RunAsync();
return 0;
