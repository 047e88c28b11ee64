namespace TapTrials.Services.Camera;

/// <summary>
/// A live picture from one camera. Pictures arrive on the camera's own thread and only the newest
/// is kept; the game copies it out on its main thread when it wants it. Every call returns at once.
/// </summary>
public interface ICameraFeed
{
    CameraDeviceInfo device { get; }
    CameraFeedState state { get; }
    /// <summary>Why the feed failed, for the log; null unless <see cref="state"/> is Failed.</summary>
    string? failure { get; }
    /// <summary>Starting or running.</summary>
    bool isPlaying { get; }
    /// <summary>Size of the pictures in pixels; 0 until the camera has said.</summary>
    int width { get; }
    int height { get; }
    /// <summary>Degrees clockwise the picture must be turned to stand upright on the screen.</summary>
    int videoRotationAngle { get; }
    /// <summary>The picture arrives upside down (rows bottom first).</summary>
    bool videoVerticallyMirrored { get; }
    /// <summary>Number of the newest picture; 0 before the first.</summary>
    long frameCount { get; }

    void Start();
    /// <summary>Stops the feed for good; a stopped feed is not started again (open a new one).</summary>
    void Stop();

    /// <summary>
    /// If a picture newer than <paramref name="seen"/> is ready, copies it into <paramref name="rgba"/>
    /// (RGBA, rows top first, or bottom first with <paramref name="rowsBottomFirst"/>), sets
    /// <paramref name="seen"/> to its number and returns true. <paramref name="rgba"/> is replaced by
    /// a new array only when the picture's size changed. Pass <c>seen = 0</c> for the newest picture.
    /// </summary>
    bool TryCopyLatestFrame(ref long seen, ref byte[] rgba, out int width, out int height, bool rowsBottomFirst = false);
}
