/*
 * Lets tests see what a client sends to the desktop without a desktop. StartAsync connects to the
 * given bus, installs this object as the handler and then claims the service name. The bus library
 * passes each message for the path to HandleMethodAsync, which decodes a Notify call, adds it to
 * Calls and replies with an id. Tests take calls from that collection, which also serves as the
 * hand-over between threads.
 */
using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace CubeAscent.Platform.Tests.Notifications;

/// <summary>
/// A stand-in for the desktop's notification service on a private bus: owns
/// org.freedesktop.Notifications, records every Notify call and answers with the next id.
/// </summary>
sealed class TestNotificationService : IPathMethodHandler, IDisposable
{
    public sealed record Call(string AppName, uint ReplacesId, string Icon, string Summary, string Body, string[] Actions, Dictionary<string, VariantValue> Hints, int Timeout);

    readonly DBusConnection _connection;
    /// <summary>
    /// Incremented before use, so the first notification gets id 41.
    /// </summary>
    uint _lastId = 40;

    /// <summary>
    /// Private, so an instance comes only from StartAsync, already connected and registered.
    /// </summary>
    TestNotificationService(DBusConnection connection) => _connection = connection;

    public static async Task<TestNotificationService> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var service = new TestNotificationService(connection);
        // The handler goes in before the name is claimed. In the other order a client could find
        // the service and call it while nothing was there to answer.
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);
        return service;
    }

    /// <summary>
    /// Blocking, so a test can wait for a call with a time limit instead of polling.
    /// </summary>
    public BlockingCollection<Call> Calls { get; } = new();

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // The signature lists the arguments in order: string, unsigned integer, three strings, an
        // array of strings, a dictionary from string to variant, and an integer. Other messages
        // are neither recorded nor answered by this handler.
        if (request.InterfaceAsString != "org.freedesktop.Notifications" || request.MemberAsString != "Notify" || request.SignatureAsString != "susssasa{sv}i")
            return default;
        // The body has to be read in exactly the order of the signature, because the reader moves
        // forward and the fields carry no names.
        var reader = request.GetBodyReader();
        var app = reader.ReadString();
        var replaces = reader.ReadUInt32();
        var icon = reader.ReadString();
        var summary = reader.ReadString();
        var body = reader.ReadString();
        var actions = reader.ReadArrayOfString();
        var hints = new Dictionary<string, VariantValue>();
        // Gives the position where the dictionary ends. The loop reads key and value pairs up to
        // it, and a repeated key would keep its last value.
        var end = reader.ReadDictionaryStart();
        while (reader.HasNext(end)) hints[reader.ReadString()] = reader.ReadVariantValue();
        var timeout = reader.ReadInt32();
        var id = Interlocked.Increment(ref _lastId);
        // Recorded before the reply is sent, so a test may see the call while the client is still
        // waiting for its id.
        Calls.Add(new Call(app, replaces, icon, summary, body, actions, hints, timeout));
        // The reply body is a single unsigned integer, the id of the notification.
        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32(id);
        context.Reply(writer.CreateMessage());
        return default;
    }

    public void Dispose() => _connection.Dispose();
}
