using CubeAscent.Engine;
using CubeAscent.Engine.Platform;
using CubeAscent.Platform.Accounts;
using CubeAscent.Platform.Ads;
using CubeAscent.Platform.Analytics;
using CubeAscent.Platform.CloudSave;
using CubeAscent.Platform.Credentials;
using CubeAscent.Platform.Device;
using CubeAscent.Server.Storage;

namespace CubeAscent.Platform;

/// <summary>The services that need no server, built for one runtime and registered with it.</summary>
public sealed class EmbeddedServices
{
    EmbeddedServices(Runtime runtime, bool offline, bool launchBrowser)
    {
        var dataDir = runtime.DataDir;
        Device = new EmbeddedDevice(runtime.Log, offline, launchBrowser);
        ServiceRuntime = new EmbeddedServiceRuntime(runtime);
        Identity = new PlayerIdentity(dataDir);
        Store = new CloudStore(dataDir is null ? null : Path.Combine(dataDir, CloudStore.FileName));
        SignIn = new EmbeddedSignIn(runtime, Identity, Store, Device);
        CloudSave = new EmbeddedCloudSave(runtime, Store, SignIn, Device, ServiceRuntime);
        Accounts = new HeadlessPlayerAccounts(runtime);
        Credentials = new KeyFileProtector(dataDir);
        Analytics = new JsonLinesAnalytics(runtime.Log, dataDir);
        Ads = new HouseAds(runtime);
    }

    public EmbeddedDevice Device { get; }
    public EmbeddedServiceRuntime ServiceRuntime { get; }
    public PlayerIdentity Identity { get; }
    public EmbeddedSignIn SignIn { get; }
    public CloudStore Store { get; }
    public HeadlessPlayerAccounts Accounts { get; }
    public KeyFileProtector Credentials { get; }
    public EmbeddedCloudSave CloudSave { get; }
    public JsonLinesAnalytics Analytics { get; }
    public HouseAds Ads { get; }

    /// <summary>
    /// Builds the services on the runtime's data folder (in memory without one) and registers them under
    /// their interfaces and their own types. Offline: every cloud call and sign-in fails as offline.
    /// </summary>
    public static EmbeddedServices Register(Runtime runtime, bool offline = false, bool launchBrowser = false)
    {
        var s = new EmbeddedServices(runtime, offline, launchBrowser);
        var r = runtime.Services;
        r.Register<IDevice>(s.Device);
        r.Register(s.Device);
        r.Register<IServiceRuntime>(s.ServiceRuntime);
        r.Register(s.ServiceRuntime);
        r.Register<ISignIn>(s.SignIn);
        r.Register(s.SignIn);
        r.Register<ICloudSave>(s.CloudSave);
        r.Register(s.CloudSave);
        r.Register<IPlayerAccounts>(s.Accounts);
        r.Register<ICredentialProtector>(s.Credentials);
        r.Register(s.Credentials);
        r.Register<IAnalytics>(s.Analytics);
        r.Register(s.Analytics);
        r.Register<IAdvertising>(s.Ads);
        r.Register(s.Ads);
        r.Register(s);
        return s;
    }
}
