/*
 * Runs the token protector against a keyring daemon started for each test. The private bus comes
 * up first, then the daemon is started on its address with the temporary folder as its home, and
 * Open polls until the keyring answers. TokenProtector then either stores the token there and
 * returns a reference, or, given no bus, falls back to the key file. Dispose takes the pieces down
 * in the reverse order.
 */
using System.Diagnostics;
using CubeAscent.Engine;
using CubeAscent.Platform.Credentials;
using CubeAscent.Platform.Tests.Notifications;

namespace CubeAscent.Platform.Tests.Credentials;

/// <summary>The remembered sign-in in a real desktop keyring: gnome-keyring on a D-Bus daemon of the test's own.</summary>
public sealed class SecretServiceTests : IDisposable
{
    const string Token = "eyJhbGciOiJSUzI1NiJ9.token-in-the-keyring.c2ln";
    /// <summary>
    /// Field initialisers run before the constructor body, so the bus is already listening when the
    /// daemon is given its address.
    /// </summary>
    readonly PrivateBus _bus = new();
    readonly TempDir _home = new("cubeascent-keyring-");
    readonly Process _keyring;

    public SecretServiceTests()
    {
        var start = new ProcessStartInfo("gnome-keyring-daemon") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--unlock", "--components=secrets", "--foreground" }) start.ArgumentList.Add(a);
        start.Environment["DBUS_SESSION_BUS_ADDRESS"] = _bus.Address;
        // Home, runtime and data folders all point into the temporary folder, which keeps the
        // daemon's files apart from the keyring of whoever runs the test.
        start.Environment["HOME"] = _home.Path;
        start.Environment["XDG_RUNTIME_DIR"] = _home.Path;
        start.Environment["XDG_DATA_HOME"] = _home.File("data");
        try
        {
            _keyring = Process.Start(start) ?? throw new InvalidOperationException("gnome-keyring-daemon did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("this test needs gnome-keyring-daemon (Debian package gnome-keyring; .ci/run installs it): " + e.Message, e);
        }
        // the login keyring's password, on standard input as --unlock reads it
        _keyring.StandardInput.Write("test-password");
        // Closing the input marks the end of the password. Without it the daemon could go on
        // waiting for more.
        _keyring.StandardInput.Close();
    }

    /// <summary>
    /// A started process is not yet a ready service, so this tries every 100 ms for up to 15
    /// seconds. The last reason given goes into the timeout message.
    /// </summary>
    SecretServiceProtector Open()
    {
        var deadline = Stopwatch.StartNew();
        string? reason = null;
        while (deadline.Elapsed < TimeSpan.FromSeconds(15))
        {
            if (SecretServiceProtector.TryOpen(_bus.Address, _home.Path, out reason) is { } found) return found;
            Thread.Sleep(100);
        }
        throw new TimeoutException("the keyring never answered: " + reason);
    }

    [Fact]
    public void The_token_goes_into_the_keyring_the_preference_keeps_only_a_reference_and_forgetting_removes_it()
    {
        // Called only for its wait. If TokenProtector were built before the keyring answers, the
        // test could end up with the key file instead.
        Open();
        using var rt = new Runtime(new RuntimeOptions());
        var protector = new TokenProtector(rt.Log, _home.Path, _bus.Address);

        var kept = protector.Protect("AccessToken", Token);

        // The kept text is the prefix plus the name, with nothing of the token in it.
        Assert.Equal(SecretServiceProtector.Prefix + "AccessToken", kept);
        Assert.True(protector.IsProtected(kept));
        // No key file may appear while the keyring is in use, which shows that the fallback was
        // not taken.
        Assert.False(File.Exists(protector.KeyFile.KeyPath));
        // another start of the game finds it again
        Assert.Equal(Token, new TokenProtector(rt.Log, _home.Path, _bus.Address).Unprotect("AccessToken", kept));
        // another data folder is another player: it does not see this one's sign-in
        Assert.Null(new TokenProtector(rt.Log, _home.File("other"), _bus.Address).Unprotect("AccessToken", kept));

        // The reference in kept stays the same after this. Only the keyring entry behind it goes,
        // so looking it up gives null.
        protector.Forget("AccessToken", kept);
        Assert.Null(new TokenProtector(rt.Log, _home.Path, _bus.Address).Unprotect("AccessToken", kept));
    }

    [Fact]
    public void Without_a_secret_service_the_token_is_kept_under_the_key_file()
    {
        using var rt = new Runtime(new RuntimeOptions());
        // A null address means no bus to ask, although this test's keyring is running.
        var protector = new TokenProtector(rt.Log, _home.Path, busAddress: null);

        var kept = protector.Protect("AccessToken", Token);

        Assert.StartsWith(KeyFileProtector.Prefix, kept);
        Assert.Equal(Token, protector.Unprotect("AccessToken", kept));
    }

    public void Dispose()
    {
        // The daemon ends before the bus it is connected to and the folder it writes in. An
        // InvalidOperationException from the process is swallowed so that those two are still
        // disposed.
        try
        {
            if (!_keyring.HasExited) _keyring.Kill();
            _keyring.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _keyring.Dispose();
        _bus.Dispose();
        _home.Dispose();
    }
}
