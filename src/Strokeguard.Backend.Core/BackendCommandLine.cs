namespace Strokeguard.Backend;

/// <summary>
/// The standalone backend's options. A fault in them is an <see cref="ArgumentException"/> whose message is the one
/// line the program prints before it exits with code 2.
/// </summary>
public static class BackendCommandLine
{
    public const string Usage = "Strokeguard.Backend [--document FILE] [--urls http://127.0.0.1:5080] [--partner FILE] [--cloud-apps FILE] [--ad-settings FILE] [--remote-settings FILE] [--data-dir DIR]";

    /// <summary>The options the arguments ask for; <c>null</c> when they ask for help.</summary>
    public static BackendOptions? Parse(IReadOnlyList<string> args, string? postgres)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new BackendOptions { PostgresConnectionString = postgres };
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            if (name is "--help" or "-h")
            {
                return null;
            }
            if (name is not ("--document" or "--partner" or "--cloud-apps" or "--ad-settings" or "--remote-settings" or "--data-dir" or "--urls"))
            {
                throw new ArgumentException($"unknown option '{Shown(name)}' (try --help)");
            }
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
            {
                throw new ArgumentException($"{name} needs a value");
            }
            string value = args[++i];
            switch (name)
            {
                case "--document":
                    options.RemoteConfigFile = FullPath(name, value);
                    break;
                case "--partner":
                    options.Partner = Read(name, () => PartnerSettingsFile.Read(FullPath(name, value)));
                    break;
                case "--cloud-apps":
                    Read(name, () => CloudAppsFile.Read(FullPath(name, value), options.CloudApps));
                    break;
                case "--ad-settings":
                    options.AdServer = Read(name, () => AdServerSettingsFile.Read(FullPath(name, value)));
                    break;
                case "--remote-settings":
                    options.RemoteSettingsFile = FullPath(name, value);
                    break;
                case "--data-dir":
                    options.DataDirectory = FullPath(name, value);
                    break;
                default:
                    options.Url = CheckUrls(value);
                    break;
            }
        }
        return options;
    }

    /// <summary>One or more listening addresses joined by ";", each absolute http or https with a host and a port in range.</summary>
    public static string CheckUrls(string value)
    {
        foreach (string one in value.Split(';', StringSplitOptions.TrimEntries))
        {
            // "*" and "+" are Kestrel's every-address hosts; Uri reads them once swapped for a name
            string probe = one.Replace("://*", "://any", StringComparison.Ordinal).Replace("://+", "://any", StringComparison.Ordinal);
            if (!Uri.TryCreate(probe, UriKind.Absolute, out Uri? u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps)
                || u.Host.Length == 0 || u.AbsolutePath != "/" || u.Query.Length > 0)
            {
                throw new ArgumentException($"--urls: '{Shown(one)}' is not an address to listen on (like http://127.0.0.1:5080)");
            }
        }
        return value;
    }

    /// <summary>The first of the addresses (IP and fixed port) that something already listens on; null when none is.</summary>
    public static string? BusyAddress(string urls)
    {
        ArgumentNullException.ThrowIfNull(urls);
        foreach (string one in urls.Split(';', StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(one, UriKind.Absolute, out Uri? u) || u.Port == 0 || !System.Net.IPAddress.TryParse(u.Host.Trim('[', ']'), out System.Net.IPAddress? ip))
            {
                continue;
            }
            try
            {
                using var probe = new System.Net.Sockets.TcpListener(ip, u.Port);
                probe.Start();
            }
            catch (System.Net.Sockets.SocketException e) when (e.SocketErrorCode == System.Net.Sockets.SocketError.AddressAlreadyInUse)
            {
                return one;
            }
            catch (System.Net.Sockets.SocketException)
            {
                // not ours to judge here (an address of another machine, say): the server's start will tell
            }
        }
        return null;
    }

    private static string FullPath(string option, string value)
    {
        try
        {
            return Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{option}: '{Shown(value)}' is not a usable path");
        }
    }

    private static T Read<T>(string option, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"{option}: {e.Message}", e);
        }
    }

    private static void Read(string option, Action read) => Read(option, () =>
    {
        read();
        return 0;
    });

    // an argument is echoed, but never a page of it
    private static string Shown(string value) => value.Length <= 80 ? value : value[..80] + "…";
}
