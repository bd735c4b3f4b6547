/*
 * Stores, reads back and deletes named secrets by calling the secret service over D-Bus. TryOpen
 * first checks that an unlocked default collection answers; only then does a caller get an
 * instance. No connection is kept between calls: Protect, Unprotect and Forget each connect, do
 * their work and disconnect, blocking the caller through Run. Items are written and found by the
 * attributes from WriteAttributes, so both sides must keep using the same ones. Failures after
 * opening come out as exceptions, which TokenProtector catches to fall back or to report no
 * secret.
 */
using System.Text;
using Tmds.DBus.Protocol;

namespace CubeAscent.Platform.Credentials;

/// <summary>
/// Keeps a secret in the desktop's secret service (org.freedesktop.secrets: the keyring of the user's
/// session) over D-Bus. The preference store keeps only "secret-service:" and the secret's name; the
/// item is found again by its attributes (this program, the data folder, the name). The secret travels
/// to the service over the user's own session bus. A collection that is locked (it would need the user
/// to type a password) counts as no secret service here, and the caller keeps the secret another way.
/// </summary>
public sealed class SecretServiceProtector
{
    /// <summary>
    /// TokenProtector picks the reader of a kept text by this prefix. If it changed, texts already
    /// kept would go to the key file's reader, which returns text without its own prefix unchanged,
    /// as if it were the secret.
    /// </summary>
    public const string Prefix = "secret-service:";
    const string Service = "org.freedesktop.secrets";
    const string ServicePath = "/org/freedesktop/secrets";
    const string ServiceInterface = "org.freedesktop.Secret.Service";
    /// <summary>
    /// Bounds a single wait, not a whole operation: TryOpen connects, reads the alias and reads the
    /// lock state, so it can take up to 3 × 3 = 9 seconds before it gives up. Running out throws a
    /// TimeoutException.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

    readonly string _address;
    /// <summary>
    /// Matched as text when items are searched, so the same folder must be spelled the same way in
    /// every run; TokenProtector passes the full path.
    /// </summary>
    readonly string _dataDir;

    SecretServiceProtector(string address, string dataDir)
    {
        _address = address;
        _dataDir = dataDir;
    }

    /// <summary>The session's secret service, or null (with the reason) when there is none that answers unlocked.</summary>
    public static SecretServiceProtector? TryOpen(string? address, string dataDir, out string? reason)
    {
        reason = null;
        if (string.IsNullOrEmpty(address))
        {
            reason = "no session bus";
            return null;
        }
        var protector = new SecretServiceProtector(address, dataDir);
        try
        {
            // The connection used for this check is closed again; only the yes or no is kept, and
            // the collection may be locked later.
            var collection = Run(protector.DefaultCollection);
            if (collection is null) reason = "the secret service has no default collection, or it is locked";
            return collection is null ? null : protector;
        }
        catch (Exception e)
        {
            reason = $"no secret service answers on the session bus ({e.Message})";
            return null;
        }
    }

    public string Protect(string name, string secret) => Run(async () =>
    {
        using var connection = await Connect();
        var session = await OpenSession(connection);
        // Looked up again because the keyring may have been locked since TryOpen. Throwing, rather
        // than returning something, is what makes TokenProtector use the key file.
        var collection = await DefaultCollection(connection) ?? throw new InvalidOperationException("The secret service's default collection is locked");
        var prompt = await connection.CallMethodAsync(CreateItem(connection, collection, session, name, Encoding.UTF8.GetBytes(secret)), static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            reader.ReadObjectPathAsString();
            return reader.ReadObjectPathAsString();
        }).ConfigureAwait(false);
        // The reply is the item's path, then a prompt's path, where "/" means no prompt is needed.
        // With any other path the item is not stored until the user has answered, so the secret
        // must not be reported as kept.
        if (prompt != "/") throw new InvalidOperationException("The secret service asks the user before it stores anything");
        return Prefix + name;
    });

    public string? Unprotect(string name) => Run(async () =>
    {
        using var connection = await Connect();
        var items = await Search(connection, name);
        // No match is an ordinary outcome, such as an item deleted in the keyring, and gives null
        // instead of an exception.
        if (items.Length == 0) return null;
        var session = await OpenSession(connection);
        var value = await connection.CallMethodAsync(GetSecret(connection, items[0], session), static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            // The reply is a structure (oayays): session, parameters, value, content type. The
            // fields have to be read in order, so the first two are read and dropped to reach the
            // value.
            reader.AlignStruct();
            reader.ReadObjectPathAsString();
            reader.ReadArrayOfByte();
            return reader.ReadArrayOfByte();
        }).ConfigureAwait(false);
        return Encoding.UTF8.GetString(value);
    });

    public void Forget(string name) => Run(async () =>
    {
        using var connection = await Connect();
        foreach (var item in await Search(connection, name))
            await connection.CallMethodAsync(Method(connection, item, "org.freedesktop.Secret.Item", "Delete", null, static (ref MessageWriter _) => { })).ConfigureAwait(false);
        // The result means nothing; Run needs a task that returns a value.
        return true;
    });

    async Task<DBusConnection> Connect()
    {
        var connection = new DBusConnection(_address);
        try
        {
            await connection.ConnectAsync().AsTask().WaitAsync(Patience).ConfigureAwait(false);
            return connection;
        }
        catch
        {
            // On success the caller owns and disposes the connection; after a failed or timed out
            // connect no caller has it, so it is released here.
            connection.Dispose();
            throw;
        }
    }

    async Task<string?> DefaultCollection()
    {
        using var connection = await Connect();
        return await DefaultCollection(connection);
    }

    /// <summary>The default collection when it is unlocked, else null.</summary>
    static async Task<string?> DefaultCollection(DBusConnection connection)
    {
        var path = await connection.CallMethodAsync(
            Method(connection, ServicePath, ServiceInterface, "ReadAlias", "s", static (ref MessageWriter w) => w.WriteString("default")),
            static (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString()).WaitAsync(Patience).ConfigureAwait(false);
        // D-Bus has no null path; "/" says that no collection carries the alias.
        if (path == "/") return null;
        var locked = await connection.CallMethodAsync(
            Method(connection, path, "org.freedesktop.DBus.Properties", "Get", "ss", static (ref MessageWriter w) =>
            {
                w.WriteString("org.freedesktop.Secret.Collection");
                w.WriteString("Locked");
            }),
            static (Message m, object? _) => m.GetBodyReader().ReadVariantValue().GetBool()).WaitAsync(Patience).ConfigureAwait(false);
        return locked ? null : path;
    }

    /// <summary>
    /// The session belongs to the connection it was opened on and ends with it, so the call that
    /// uses the returned path must go over the same connection.
    /// </summary>
    static async Task<string> OpenSession(DBusConnection connection)
    {
        return await connection.CallMethodAsync(Method(connection, ServicePath, ServiceInterface, "OpenSession", "sv", static (ref MessageWriter w) =>
        {
            w.WriteString("plain");
            // The "plain" algorithm takes no input, yet the signature "sv" still demands a
            // variant, hence the empty string.
            w.WriteVariantString("");
        }), static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            reader.ReadVariantValue();
            return reader.ReadObjectPathAsString();
        }).WaitAsync(Patience).ConfigureAwait(false);
    }

    async Task<string[]> Search(DBusConnection connection, string name)
    {
        var dataDir = _dataDir;
        return await connection.CallMethodAsync(Method(connection, ServicePath, ServiceInterface, "SearchItems", "a{ss}", (ref MessageWriter w) => WriteAttributes(ref w, dataDir, name)), static (Message m, object? _) =>
        {
            var reader = m.GetBodyReader();
            // unlocked items first; locked ones cannot be read without asking the user
            return reader.ReadArrayOfObjectPath().Select(p => p.ToString()).ToArray();
        }).WaitAsync(Patience).ConfigureAwait(false);
    }

    MessageBuffer CreateItem(DBusConnection connection, string collection, string session, string name, byte[] secret)
    {
        var dataDir = _dataDir;
        // The body must be written in exactly the signature's order: the properties, the secret's
        // structure, then the replace flag.
        return Method(connection, collection, "org.freedesktop.Secret.Collection", "CreateItem", "a{sv}(oayays)b", (ref MessageWriter writer) =>
        {
            var properties = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("org.freedesktop.Secret.Item.Label");
            writer.WriteVariantString("Cube Ascent sign-in");
            writer.WriteDictionaryEntryStart();
            writer.WriteString("org.freedesktop.Secret.Item.Attributes");
            // A variant is its signature followed by its value; the dictionary is written by hand,
            // so its signature has to come first.
            writer.WriteSignature("a{ss}");
            WriteAttributes(ref writer, dataDir, name);
            writer.WriteDictionaryEnd(properties);
            writer.WriteStructureStart();
            writer.WriteObjectPath(session);
            writer.WriteArray(Array.Empty<byte>());
            writer.WriteArray(secret);
            writer.WriteString("text/plain");
            // Replaces an item with the same attributes, so protecting a name twice leaves one
            // item with the newer secret.
            writer.WriteBool(true);
        });
    }

    static MessageBuffer GetSecret(DBusConnection connection, string item, string session)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: item, @interface: "org.freedesktop.Secret.Item", signature: "o", member: "GetSecret");
        writer.WriteObjectPath(session);
        return writer.CreateMessage();
    }

    /// <summary>
    /// Action cannot take its argument by ref, and the writer must be passed by ref so that what
    /// the body writes reaches the message.
    /// </summary>
    delegate void Body(ref MessageWriter writer);

    static MessageBuffer Method(DBusConnection connection, string path, string @interface, string member, string? signature, Body body)
    {
        // Released in a finally block because a using variable cannot be passed by ref.
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(destination: Service, path: path, @interface: @interface, signature: signature, member: member);
            body(ref writer);
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    /// <summary>
    /// These three pairs are an item's identity. Two data folders that both keep a secret under one
    /// name get separate items; changing a key or value here would leave items already stored
    /// unfindable.
    /// </summary>
    static void WriteAttributes(ref MessageWriter writer, string dataDir, string name)
    {
        var attributes = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("application");
        writer.WriteString("cube-ascent");
        writer.WriteDictionaryEntryStart();
        writer.WriteString("data-dir");
        writer.WriteString(dataDir);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("name");
        writer.WriteString(name);
        writer.WriteDictionaryEnd(attributes);
    }

    /// <summary>D-Bus calls are made off the calling thread (the game's, whose awaits wait for frames) and waited for.</summary>
    static T Run<T>(Func<Task<T>> call) => Task.Run(call).GetAwaiter().GetResult();
}
