/*
 * Plays the desktop's notification service on a test's bus, so that a test can see what was really
 * sent over D-Bus. StartAsync connects, registers the handler and takes the well-known name; from
 * then on the connection passes calls to HandleMethodAsync, which records each Notify or
 * CloseNotification before replying. A sender that has its reply can therefore already be checked
 * against Notified or Closed, which return copies. Disposing the connection also gives the name
 * back.
 */
using Tmds.DBus.Protocol;

namespace Strokeguard.Tests.Shared;

/// <summary>One Notify call as the daemon received it.</summary>
public sealed record ReceivedNotification(uint Id, string AppName, string Summary, string Body, IReadOnlyDictionary<string, VariantValue> Hints, DateTime ReceivedUtc);

/// <summary>
/// A stand-in for a desktop's notification daemon: owns org.freedesktop.Notifications on a bus, answers Notify with
/// fresh ids and CloseNotification, and records both.
/// </summary>
public sealed class NotificationDaemon : IPathMethodHandler, IDisposable
{
    /// <summary>
    /// Its lock guards _closed and _lastId as well, since calls arrive on the connection while the
    /// test reads from its own thread.
    /// </summary>
    private readonly List<ReceivedNotification> _notified = [];
    private readonly List<uint> _closed = [];
    private readonly DBusConnection _connection;
    private uint _lastId;

    private NotificationDaemon(DBusConnection connection) => _connection = connection;

    public string Path => "/org/freedesktop/Notifications";

    public bool HandlesChildPaths => false;

    public IReadOnlyList<ReceivedNotification> Notified
    {
        get
        {
            lock (_notified)
            {
                return [.. _notified];
            }
        }
    }

    public IReadOnlyList<uint> Closed
    {
        get
        {
            lock (_notified)
            {
                return [.. _closed];
            }
        }
    }

    public static async Task<NotificationDaemon> StartAsync(string busAddress)
    {
        var c = new DBusConnection(busAddress);
        await c.ConnectAsync();
        var d = new NotificationDaemon(c);
        // The handler is in place before the name is requested, so a client that finds the name
        // owned does not meet an object without methods.
        c.AddMethodHandler(d);
        await c.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);
        return d;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        Message req = context.Request;
        switch (req.MemberAsString)
        {
            // The body is read strictly in signature order: the id to replace (u) and the icon (s)
            // are read only to reach the summary, and the actions (as) to reach the hints. The
            // final timeout (i) is left unread. Another signature falls through to the
            // unknown-method error.
            case "Notify" when req.SignatureAsString == "susssasa{sv}i":
                Reader r = req.GetBodyReader();
                string app = r.ReadString();
                r.ReadUInt32();
                r.ReadString();
                string summary = r.ReadString();
                string body = r.ReadString();
                r.ReadArrayOfString();
                Dictionary<string, VariantValue> hints = r.ReadDictionaryOfStringToVariantValue();
                uint id;
                lock (_notified)
                {
                    // Incremented before use, so ids run 1, 2, 3; a call that asks to replace an
                    // earlier notification gets a new id too.
                    id = ++_lastId;
                    _notified.Add(new ReceivedNotification(id, app, summary, body, hints, DateTime.UtcNow));
                }
                using (MessageWriter w = context.CreateReplyWriter("u"))
                {
                    w.WriteUInt32(id);
                    context.Reply(w.CreateMessage());
                }
                break;
            case "CloseNotification" when req.SignatureAsString == "u":
                lock (_notified)
                {
                    _closed.Add(req.GetBodyReader().ReadUInt32());
                }
                using (MessageWriter w = context.CreateReplyWriter(null))
                {
                    context.Reply(w.CreateMessage());
                }
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    public void Dispose() => _connection.Dispose();
}
