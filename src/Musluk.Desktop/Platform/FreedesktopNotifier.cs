using Tmds.DBus.Protocol;

namespace Musluk.Desktop.Platform;

/// <summary>
/// Desktop notifications through the freedesktop notification service
/// (org.freedesktop.Notifications) on the session bus, as Linux desktops show them.
/// </summary>
public sealed class FreedesktopNotifier : IDisposable
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string NotifySignature = "susssasa{sv}i";
    public const string AppName = "Musluk";

    // The .desktop file and the icon theme name the app "musluk".
    public const string DesktopEntry = "musluk";

    private readonly string _address;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private DBusConnection? _connection;

    /// <param name="address">a D-Bus address; null for the session bus</param>
    public FreedesktopNotifier(string? address = null)
    {
        _address = address ?? DBusAddress.Session
            ?? throw new InvalidOperationException("there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
    }

    /// <summary>True where a session bus is named, so a notification can be tried.</summary>
    public static bool SessionBusNamed => OperatingSystem.IsLinux() && !string.IsNullOrEmpty(DBusAddress.Session);

    /// <summary>Shows a notification; answers the id the service gave it.</summary>
    public async Task<uint> NotifyAsync(string summary, string body)
    {
        var connection = await ConnectAsync().ConfigureAwait(false);
        MessageBuffer message;
        using (var w = connection.GetMessageWriter())
        {
            w.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: NotifySignature, member: "Notify");
            w.WriteString(AppName);
            w.WriteUInt32(0);              // replaces no earlier notification
            w.WriteString(DesktopEntry);   // icon, by its theme name
            w.WriteString(summary);
            w.WriteString(body);
            w.WriteArray(Array.Empty<string>()); // no actions
            w.WriteDictionary(new Dictionary<string, VariantValue> { ["desktop-entry"] = DesktopEntry });
            w.WriteInt32(-1);              // the server's own timeout
            message = w.CreateMessage();
        }
        return await connection.CallMethodAsync(message, static (Message m, object? _) => m.GetBodyReader().ReadUInt32(), null)
            .ConfigureAwait(false);
    }

    private async Task<DBusConnection> ConnectAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_connection is null)
            {
                var c = new DBusConnection(_address);
                try
                {
                    await c.ConnectAsync().ConfigureAwait(false);
                }
                catch
                {
                    c.Dispose();
                    throw;
                }
                _connection = c;
            }
            return _connection;
        }
        finally
        {
            _gate.Release();
        }
    }

    public void Dispose()
    {
        _connection?.Dispose();
        _gate.Dispose();
    }
}
