using Strokeguard.Backend;

// Strokeguard's configuration server: --document FILE (default: remoteconfig.json beside the program),
// --urls URL (default http://127.0.0.1:5080, loopback only), --partner FILE (the partner identity service's settings).
var options = new BackendOptions();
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
        case "--urls":
            options.Url = next;
            i++;
            break;
        case "--help" or "-h":
            Console.WriteLine("Strokeguard.Backend [--document FILE] [--urls http://127.0.0.1:5080] [--partner FILE]");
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
catch (Exception e) when (e is FileNotFoundException or InvalidDataException or ArgumentException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
Console.WriteLine($"serving {options.RemoteConfigFile} at {options.Url}{RemoteConfigEndpoint.DocumentPath}");
await app.RunAsync();
return 0;
