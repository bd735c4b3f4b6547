namespace CubeAscent.Engine.Platform;

/// <summary>The runtime the outside services need started before any of them is used.</summary>
public interface IServiceRuntime
{
    /// <summary>Completes once the services can be used; asking again completes without further effect.
    /// Fails with a <see cref="ServiceException"/> when the services cannot start.</summary>
    Task InitializeAsync();

    /// <summary>True once an initialisation has completed.</summary>
    bool IsInitialized { get; }
}
