using CubeAscent.Engine;
using CubeAscent.Engine.Platform;

namespace CubeAscent.Game.Services;

/// <summary>Starts the advertising service once, and is told how that went.</summary>
public sealed class AdsInitializer : Behaviour, IAdsInitializationListener
{
    public string _androidGameId = "";
    public bool _testMode;
    public string _gameId = "";

    protected override void OnCreate() => InitializeAds();

    public void InitializeAds()
    {
        // one game id serves every platform
        _gameId = _androidGameId;
        var ads = Runtime.Services.Get<IAdvertising>();
        if (!ads.IsInitialized && ads.IsSupported) ads.Initialize(_gameId, _testMode, this);
    }

    public void OnInitializationComplete() => Log.Info("Ads initialization complete.");

    public void OnInitializationFailed(AdsInitializationError error, string message) =>
        Log.Error($"Ads initialization failed: {error} - {message}");
}
