using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Platform.Tests.Accounts;

/// <summary>
/// What sign-out means for a guest: the session ends, but this device's guest stays, since nothing else
/// can ever reach their progress again; "Delete account" is the way to a new guest.
/// </summary>
public class GuestSignOutTests
{
    static void Pump(Runtime rt, Task task, string what)
    {
        // the in-process service's start took over 30 s on a machine busy with several builds: a bound, not a pace
        var until = DateTime.UtcNow.AddSeconds(180);
        while (!task.IsCompleted)
        {
            Assert.True(DateTime.UtcNow < until, $"{what} did not finish");
            rt.Frame(Frames.Dt);
            Thread.Sleep(2);
        }
        Assert.True(task.IsCompletedSuccessfully, $"{what}: {task.Exception}");
    }

    static string Gris(Runtime rt)
    {
        var load = rt.Services.Get<ICloudSave>().LoadAsync(new HashSet<string> { "totalGris" });
        Pump(rt, load, "the read");
        return load.Result.TryGetValue("totalGris", out var item) ? item.Value : "(none)";
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_guest_who_signs_out_is_the_same_guest_on_the_next_play_as_a_guest_and_deletion_makes_a_new_one(bool accountService)
    {
        using var dir = new TempDir();
        using var rt = new Runtime(new RuntimeOptions { DataDir = dir.Path });
        using var services = EmbeddedServices.Register(rt, accountService: accountService);
        Pump(rt, rt.Services.Get<IServiceRuntime>().InitializeAsync(), "the service start");
        var signIn = rt.Services.Get<ISignIn>();
        Pump(rt, signIn.SignInAnonymouslyAsync(), "the guest sign-in");
        var guest = signIn.PlayerId;
        Pump(rt, rt.Services.Get<ICloudSave>().SaveAsync(new Dictionary<string, CloudValue> { ["totalGris"] = 150 }), "the save");

        // the settings' sign-out, as the game's login manager does it
        signIn.SignOut(clearCredentials: true);
        signIn.ClearSessionToken();
        Assert.False(signIn.IsSignedIn);
        Pump(rt, signIn.SignInAnonymouslyAsync(), "the second guest sign-in");
        Assert.Equal(guest, signIn.PlayerId);
        Assert.Equal("150", Gris(rt));

        Pump(rt, signIn.DeleteAccountAsync(), "the deletion");
        signIn.SignOut(clearCredentials: true);
        Pump(rt, signIn.SignInAnonymouslyAsync(), "the guest sign-in after the deletion");
        Assert.NotEqual(guest, signIn.PlayerId);
        Assert.Equal("(none)", Gris(rt));
    }
}
