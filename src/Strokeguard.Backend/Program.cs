using Strokeguard.Backend;

// Strokeguard's backend: --document FILE (default: remoteconfig.json beside the program),
// --urls URL (default http://127.0.0.1:5080, loopback only), --partner FILE (the partner identity service's settings),
// --cloud-apps FILE (the cloud market's accounts), --ad-settings FILE (the ad server's account and behaviour), --remote-settings FILE (the engine's remote settings), --data-dir DIR (the SQLite event store; default ./backend-data).
// STROKEGUARD_POSTGRES, when set, is the connection string of a PostgreSQL event store instead.
// A fault in the options, or an address it cannot listen on, is one line on standard error and exit code 2.
BackendOptions? options;
try
{
    options = BackendCommandLine.Parse(args, Environment.GetEnvironmentVariable("STROKEGUARD_POSTGRES"));
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("Strokeguard.Backend: " + e.Message);
    return 2;
}
if (options is null)
{
    Console.WriteLine(BackendCommandLine.Usage);
    return 0;
}

// a port in use is said in one line; the host would log it with a stack trace
if (BackendCommandLine.BusyAddress(options.Url) is { } busy)
{
    Console.Error.WriteLine($"Strokeguard.Backend: cannot listen on {busy}: the address is already in use");
    return 2;
}

WebApplication app;
try
{
    app = BackendServer.Build(options);
}
catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or System.Data.Common.DbException or ArgumentException)
{
    Console.Error.WriteLine("Strokeguard.Backend: " + e.Message);
    return 1;
}
try
{
    await app.StartAsync();
}
catch (Exception e) when (e is IOException or InvalidOperationException or FormatException or System.Net.Sockets.SocketException)
{
    // a port in use comes as an IOException whose inner exception names the address
    Console.Error.WriteLine($"Strokeguard.Backend: cannot listen on {options.Url}: {(e.InnerException ?? e).Message.Split('\n')[0].Trim()}");
    await app.DisposeAsync();
    return 2;
}
// the bound addresses, so that port 0 says which port it picked
IEnumerable<string> bound = app.Urls.Count > 0 ? app.Urls : options.Url.Split(';', StringSplitOptions.TrimEntries);
Console.WriteLine($"serving {options.RemoteConfigFile} at {string.Join(" and ", bound.Select(u => u.TrimEnd('/') + RemoteConfigEndpoint.DocumentPath))}");
Console.WriteLine(string.IsNullOrWhiteSpace(options.PostgresConnectionString)
    ? $"events kept in {Path.Combine(options.DataDirectory, Strokeguard.Backend.Events.SqliteEventStore.FileName)}"
    : "events kept in PostgreSQL (STROKEGUARD_POSTGRES)");
await app.WaitForShutdownAsync();
await app.DisposeAsync();
return 0;
