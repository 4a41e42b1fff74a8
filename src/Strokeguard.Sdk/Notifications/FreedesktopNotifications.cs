/*
 * Sends desktop notifications as D-Bus method calls and closes them by the id the service
 * returned. ShowAsync and CloseAsync both take the one shared connection from ConnectAsync, write
 * a message by hand and await the reply. When a call fails without an error reply from the bus,
 * Drop discards the connection and the exception still reaches the caller, so nothing is resent.
 */
using Tmds.DBus.Protocol;

namespace Strokeguard.Sdk.Notifications;

/// <summary>
/// Shows notifications through the freedesktop notification service (org.freedesktop.Notifications) on the session
/// bus. Connects on first use; a failed connection is tried again on the next call.
/// </summary>
public sealed class FreedesktopNotifications(string appName, string? busAddress = null) : INotificationSender, IDisposable
{
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";

    /// <summary>
    /// Lets one caller at a time check or open the connection, so simultaneous first calls end up
    /// sharing one.
    /// </summary>
    private readonly SemaphoreSlim _connecting = new(1, 1);
    private DBusConnection? _connection;

    public async Task<uint> ShowAsync(RepeatingNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        DBusConnection c = await ConnectAsync().ConfigureAwait(false);
        MessageBuffer call;
        using (MessageWriter w = c.GetMessageWriter())
        {
            // The writes below must match this signature in order and type: name, replaced id,
            // icon, title, message, actions, hints, timeout. A field added or moved on one side
            // only makes the message malformed.
            w.WriteMethodCallHeader(ServiceName, ObjectPath, ServiceName, "Notify", "susssasa{sv}i");
            w.WriteString(appName);
            // Zero replaces no earlier notification, so each call shows a new one.
            w.WriteUInt32(0);
            w.WriteString(notification.BigIcon);
            w.WriteString(notification.Title);
            w.WriteString(notification.Message);
            w.WriteArray(notification.Actions.ToArray());
            ArrayStart hints = w.WriteDictionaryStart();
            w.WriteDictionaryEntryStart();
            w.WriteString("urgency");
            w.WriteVariantByte(1);
            w.WriteDictionaryEntryStart();
            w.WriteString("category");
            w.WriteVariantString("x-strokeguard." + notification.Channel);
            w.WriteDictionaryEntryStart();
            w.WriteString("suppress-sound");
            w.WriteVariantBool(!notification.Sound);
            if (notification.SoundName is { Length: > 0 } sound)
            {
                w.WriteDictionaryEntryStart();
                w.WriteString("sound-name");
                w.WriteVariantString(sound);
            }
            w.WriteDictionaryEnd(hints);
            // -1 leaves the display time to the notification service.
            w.WriteInt32(-1);
            call = w.CreateMessage();
        }
        try
        {
            // The reply's single number is the id that CloseAsync expects.
            return await c.CallMethodAsync(call, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not DBusErrorReplyException)
        {
            // An error reply proves the bus still answers, so the filter lets it pass and keeps
            // the connection; other failures end here.
            Drop(c);
            throw;
        }
    }

    public async Task CloseAsync(uint id)
    {
        DBusConnection c = await ConnectAsync().ConfigureAwait(false);
        MessageBuffer call;
        using (MessageWriter w = c.GetMessageWriter())
        {
            w.WriteMethodCallHeader(ServiceName, ObjectPath, ServiceName, "CloseNotification", "u");
            w.WriteUInt32(id);
            call = w.CreateMessage();
        }
        try
        {
            await c.CallMethodAsync(call).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not DBusErrorReplyException)
        {
            Drop(c);
            throw;
        }
    }

    // a lost bus is connected afresh on the next call
    private void Drop(DBusConnection c)
    {
        // When two calls fail on the same connection, only the first swap succeeds and disposes
        // it. A newer connection already stored is left alone.
        if (Interlocked.CompareExchange(ref _connection, null, c) == c)
        {
            c.Dispose();
        }
    }

    private async Task<DBusConnection> ConnectAsync()
    {
        await _connecting.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_connection is { } open)
            {
                return open;
            }
            string address = busAddress ?? DBusAddress.Session
                ?? throw new InvalidOperationException("no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
            var c = new DBusConnection(address);
            try
            {
                await c.ConnectAsync().ConfigureAwait(false);
            }
            catch
            {
                c.Dispose();
                throw;
            }
            // Stored only once connected, so a failed attempt leaves the field null and the next
            // call starts over.
            _connection = c;
            return c;
        }
        finally
        {
            _connecting.Release();
        }
    }

    public void Dispose()
    {
        _connection?.Dispose();
        _connecting.Dispose();
    }
}
