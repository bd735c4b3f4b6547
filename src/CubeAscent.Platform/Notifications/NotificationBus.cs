using Tmds.DBus.Protocol;

namespace CubeAscent.Platform.Notifications;

/// <summary>
/// The desktop's notification service (org.freedesktop.Notifications) on the session bus, or on the bus
/// at a given address. The freedesktop service has no channels: the channel travels as the category
/// hint "x-cube-ascent.&lt;channel id&gt;" with the channel's name in "x-cube-ascent-channel-name", and
/// its importance as the urgency hint.
/// </summary>
public sealed class NotificationBus
{
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string AppName = "Cube Ascent";
    public const string CategoryPrefix = "x-cube-ascent.";
    public const string ChannelNameHint = "x-cube-ascent-channel-name";

    readonly string? _address;
    readonly TimeSpan _timeout;
    readonly IReadOnlyList<string>? _iconDataDirs;

    /// <param name="address">A D-Bus address; null for the user's session bus.</param>
    /// <param name="timeout">How long the bus and the service may take to answer each call (default 5 s).</param>
    /// <param name="iconDataDirs">Where to look for the game's installed icon; null for the freedesktop data folders.</param>
    public NotificationBus(string? address = null, TimeSpan? timeout = null, IReadOnlyList<string>? iconDataDirs = null)
    {
        _address = address;
        _timeout = timeout ?? TimeSpan.FromSeconds(5);
        _iconDataDirs = iconDataDirs;
    }

    /// <summary>Why no notification can be shown here, or null when the service answers on the bus.</summary>
    public async Task<string?> ProbeAsync(CancellationToken cancel = default)
    {
        var address = _address ?? SessionAddress();
        if (string.IsNullOrEmpty(address)) return "no session bus (DBUS_SESSION_BUS_ADDRESS is not set)";
        try
        {
            using var connection = new DBusConnection(address);
            await connection.ConnectAsync().AsTask().WaitAsync(_timeout, cancel).ConfigureAwait(false);
            var names = await connection.ListServicesAsync().WaitAsync(_timeout, cancel).ConfigureAwait(false);
            if (names.Contains(Service)) return null;
            var activatable = await connection.ListActivatableServicesAsync().WaitAsync(_timeout, cancel).ConfigureAwait(false);
            return activatable.Contains(Service) ? null : $"no {Service} service on the session bus";
        }
        catch (Exception e) when (e is not OperationCanceledException || !cancel.IsCancellationRequested)
        {
            return $"the session bus does not answer: {e.Message}";
        }
    }

    /// <summary>Shows the reminder now; gives the service's notification id.</summary>
    public async Task<uint> NotifyAsync(Reminder reminder, CancellationToken cancel = default)
    {
        var address = _address ?? SessionAddress() ?? throw new InvalidOperationException("no session bus");
        using var connection = new DBusConnection(address);
        await connection.ConnectAsync().AsTask().WaitAsync(_timeout, cancel).ConfigureAwait(false);
        // looked up when shown: the game may have been installed (or removed) since the reminder was set
        var icon = GameIcon.ForNotifications(_iconDataDirs);
        return await connection.CallMethodAsync(Message(connection, reminder, icon), static (Message m, object? _) => m.GetBodyReader().ReadUInt32())
            .WaitAsync(_timeout * 2, cancel).ConfigureAwait(false);
    }

    /// <summary>
    /// The user's session bus: from DBUS_SESSION_BUS_ADDRESS, else the bus the session manager keeps in
    /// the runtime folder (a timer of the session manager may run without the variable).
    /// </summary>
    public static string? SessionAddress()
    {
        var address = DBusAddress.Session;
        if (!string.IsNullOrEmpty(address)) return address;
        var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtimeDir)) return null;
        var socket = Path.Combine(runtimeDir, "bus");
        return File.Exists(socket) ? "unix:path=" + socket : null;
    }

    /// <summary>The Notify call; its icon is the game's installed one or none (the reminder's own icon name is the scheduler's, which no desktop theme holds).</summary>
    static MessageBuffer Message(DBusConnection connection, Reminder r, string icon)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, signature: "susssasa{sv}i", member: "Notify");
        writer.WriteString(AppName);
        writer.WriteUInt32(0);
        writer.WriteString(icon);
        writer.WriteString(r.Title);
        writer.WriteString(r.Text);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("category");
        writer.WriteVariantString(CategoryPrefix + r.ChannelId);
        writer.WriteDictionaryEntryStart();
        writer.WriteString(ChannelNameHint);
        writer.WriteVariantString(r.ChannelName);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("urgency");
        writer.WriteVariantByte((byte)r.Urgency);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("desktop-entry");
        writer.WriteVariantString("cube-ascent");
        writer.WriteDictionaryEnd(hints);
        // -1: the service's own default display time
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }
}
