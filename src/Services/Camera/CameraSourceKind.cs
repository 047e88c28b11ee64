namespace TapTrials.Services.Camera;

/// <summary>Where the game's camera pictures come from.</summary>
public enum CameraSourceKind
{
    /// <summary>The machine's own cameras.</summary>
    Device,
    /// <summary>A device without a camera.</summary>
    None,
    /// <summary>Made-up cameras (<see cref="TestCameraSource"/>).</summary>
    Test,
}
