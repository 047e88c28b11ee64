namespace TapTrials.Services.Camera;

/// <summary>Where a live camera feed is in its life.</summary>
public enum CameraFeedState
{
    /// <summary>Opened, not started.</summary>
    Idle,
    /// <summary>Asked to start; no picture yet.</summary>
    Starting,
    /// <summary>Pictures are coming.</summary>
    Running,
    /// <summary>Stopped by the game.</summary>
    Stopped,
    /// <summary>Stopped by itself: the camera went away, refused to open or sent what cannot be shown. See <see cref="ICameraFeed.failure"/>.</summary>
    Failed,
}
