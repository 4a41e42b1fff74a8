namespace Strokeguard.Engine;

/// <summary>
/// One reset point for process-wide state: singletons register how to reset themselves, and the test host
/// calls <see cref="ResetAll"/> between tests so that no case sees another's leftovers.
/// </summary>
public static class StaticState
{
    private static readonly List<Action> Resets = [];
    private static readonly Lock Gate = new();

    /// <summary>Registers a reset (once per owner; static constructors are the usual place).</summary>
    public static void Register(Action reset)
    {
        lock (Gate)
        {
            Resets.Add(reset);
        }
    }

    /// <summary>Runs every registered reset, then resets the engine's own statics.</summary>
    public static void ResetAll()
    {
        Action[] all;
        lock (Gate)
        {
            all = [.. Resets];
        }
        foreach (Action a in all)
        {
            a();
        }
        Log.Reset();
        Application.Reset();
        RemoteSettings.Reset();
        Button.ResetStatics();
        Camera.ResetStatics();
    }
}
