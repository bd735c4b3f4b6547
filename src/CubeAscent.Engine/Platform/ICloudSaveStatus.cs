namespace CubeAscent.Engine.Platform;

/// <summary>How the cloud save is doing, for the player's eyes.</summary>
public interface ICloudSaveStatus
{
    /// <summary>One short sentence for the player about the save, or null while all is well.</summary>
    string? Notice { get; }

    /// <summary>
    /// The player's cloud data was started afresh (its file could not be read and was kept aside, or the
    /// device's player could not be recovered): the game rebuilds what it can from the device's own copies.
    /// </summary>
    bool StartedAfresh { get; }
}
