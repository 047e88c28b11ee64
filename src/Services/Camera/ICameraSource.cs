namespace TapTrials.Services.Camera;

/// <summary>The device's cameras as the game uses them: a list, and a live feed from any of them.</summary>
public interface ICameraSource
{
    /// <summary>The cameras there are now; empty on a device without one (never an error).</summary>
    IReadOnlyList<CameraDeviceInfo> GetDevices();

    /// <summary>
    /// A feed from camera number <paramref name="deviceIndex"/> of <see cref="GetDevices"/>, asking for
    /// pictures near the given size (the camera has the last word). Nothing runs until
    /// <see cref="ICameraFeed.Start"/>; a camera that is gone or refuses makes the feed fail, never throw.
    /// </summary>
    ICameraFeed Open(int deviceIndex, int requestedWidth, int requestedHeight);
}
