using System.Globalization;

namespace Strokeguard.Engine.Tests;

/// <summary>
/// Entry point of this assembly when started as a program: "settings-write FILE" stores a few values and ends the
/// process at once, without closing the store; "settings-loop FILE" commits a counter until it is killed; "settings-read FILE" prints what it finds. The test runner never calls it.
/// </summary>
public static class SettingsProcess
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            return 2;
        }
        var store = new SqliteSettingsStore(args[1]);
        switch (args[0])
        {
            case "settings-write":
                store.SetInt("coin", 41);
                store.SetFloat("progress", 0.75f);
                store.SetString("brushes", "1.5.9");
                // an abrupt end: no dispose, no flush
                Environment.Exit(0);
                return 0;
            case "settings-loop":
                // commits without end, saying each committed value; the test kills it with SIGKILL mid-write
                for (int i = 1; ; i++)
                {
                    store.SetInt("counter", i);
                    store.SetString("trail", "written " + i.ToString(CultureInfo.InvariantCulture));
                    Console.Out.WriteLine(i.ToString(CultureInfo.InvariantCulture));
                    Console.Out.Flush();
                }
            case "settings-read":
                Console.Out.Write(string.Join(";",
                    store.GetInt("coin", -1).ToString(CultureInfo.InvariantCulture),
                    store.GetFloat("progress", -1f).ToString(CultureInfo.InvariantCulture),
                    store.GetString("brushes", "?"),
                    store.GetInt("level", -1).ToString(CultureInfo.InvariantCulture)));
                return 0;
            default:
                return 2;
        }
    }
}
