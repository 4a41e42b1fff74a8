namespace Strokeguard.Tests.Shared;

/// <summary>A test that needs a private session bus: skipped with a clear reason where dbus-run-session is missing.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BusFactAttribute : FactAttribute
{
    public BusFactAttribute()
    {
        if (!SessionBus.Available)
        {
            Skip = "no dbus-run-session here (apt-get install dbus): notification delivery needs a session bus";
        }
    }
}
