using System.Runtime.CompilerServices;
using TapTrials.Services;
using TapTrials.Services.Camera;

namespace TapTrials.Game.Capture;

/// <summary>
/// Lets the player switch a live picture from one of the device's cameras on and off behind the
/// game, and step through the cameras; it is driven by buttons only. Pictures arrive on the
/// camera's own thread; here, on the main thread, the newest is copied into the display's texture,
/// at most once a frame and only when a new one has come. A device without a camera leaves the
/// buttons doing nothing but one line in the log; a feed that fails switches itself off with one.
/// </summary>
public sealed class BackgroundWebcam : Component
{
    public int currentCamIndex;
    /// <summary>The running feed; null when off.</summary>
    public ICameraFeed tex;
    public WebcamImage display;
    /// <summary>Shown while the feed is on.</summary>
    public GameObject cameraPopup;
    /// <summary>Shown while the feed is off.</summary>
    public GameObject cameraButton;
    public float initialRotation;
    public Vector3 initialScale = Vector3.One;
    public Texture initialTexture;
    public CoverFit fit;
    /// <summary>The device's cameras, set with the scene.</summary>
    public ICameraSource cameras;

    public const string NoCameraMessage = "No camera found; the camera background stays off.";

    // A source stands for one run: it says it has no camera once, however often it is asked.
    static readonly ConditionalWeakTable<object, object> toldNoCamera = new();

    float initialAspect;
    bool remembered;
    // The feed's picture, kept between starts: same-size pictures reuse its pixels and its GPU texture.
    Texture feedTexture;
    long shownFrame;
    int appliedWidth, appliedHeight, appliedRotation;
    bool appliedMirror, copiedBottomFirst;

    protected override void Start() => Remember();

    void Remember()
    {
        if (remembered || display == null) return;
        remembered = true;
        initialRotation = display.transform.localRotation;
        initialScale = display.transform.localScale;
        initialTexture = display.texture;
        initialAspect = fit != null ? fit.aspectRatio : 0f;
    }

    public void StartStopCam_Clicked()
    {
        Remember();
        if (tex != null)
        {
            StopWebCam();
            ShowOn(false);
            return;
        }
        StartFeed(cameras?.GetDevices());
    }

    public void SwapCam_Clicked()
    {
        Remember();
        var devices = cameras?.GetDevices();
        int count = devices?.Count ?? 0;
        if (count == 0)
        {
            TellNoCamera();
            return;
        }
        currentCamIndex = ((currentCamIndex + 1) % count + count) % count;
        if (tex != null)
        {
            StopWebCam();
            // What a second click of the camera button would do, without listing the cameras again.
            StartFeed(devices);
        }
    }

    void StartFeed(IReadOnlyList<CameraDeviceInfo> devices)
    {
        if (devices == null || devices.Count == 0)
        {
            TellNoCamera();
            return;
        }
        // A camera unplugged since the last look takes its number with it.
        if (currentCamIndex < 0 || currentCamIndex >= devices.Count) currentCamIndex = 0;
        ShowOn(true);
        tex = cameras.Open(currentCamIndex, Screen.width, Screen.height);
        tex.Start();
        shownFrame = 0;
        // The feed is shown from its first picture on; until then the level's own background shows.
        display.texture = null;
        ApplyDisplay();
    }

    /// <summary>Puts the display back as it was when this started; stops the feed if one runs.</summary>
    public void StopWebCam()
    {
        if (display != null)
        {
            display.transform.localRotation = initialRotation;
            display.transform.localScale = initialScale;
            display.texture = initialTexture;
        }
        if (fit != null && initialAspect > 0) fit.aspectRatio = initialAspect;
        if (tex != null)
        {
            tex.Stop();
            tex = null;
        }
    }

    /// <summary>Fits the display to the feed: its aspect ratio, its mirror and its rotation.</summary>
    public void ApplyDisplay()
    {
        if (tex == null || display == null) return;
        int w = tex.width, h = tex.height;
        // A camera that has not said its size yet is fitted when it does.
        if (fit != null && w > 0 && h > 0) fit.aspectRatio = (float)w / h;
        display.transform.localScale = tex.videoVerticallyMirrored ? new Vector3(1, -1, 1) : new Vector3(1, 1, 1);
        display.transform.localRotation = -tex.videoRotationAngle;
        appliedWidth = w; appliedHeight = h;
        appliedRotation = tex.videoRotationAngle; appliedMirror = tex.videoVerticallyMirrored;
    }

    protected override void Update()
    {
        var feed = tex;
        if (feed == null || display == null) return;
        var state = feed.state;
        if (state is CameraFeedState.Failed or CameraFeedState.Stopped)
        {
            var why = state == CameraFeedState.Failed ? LogText.OneLine(feed.failure) : "it was stopped";
            Debug.LogWarning($"Camera \"{LogText.Clip(feed.device.name)}\" stopped: {why}; the camera background is off.");
            StopWebCam();
            ShowOn(false);
            return;
        }
        if (feed.width != appliedWidth || feed.height != appliedHeight || feed.videoRotationAngle != appliedRotation || feed.videoVerticallyMirrored != appliedMirror)
            ApplyDisplay();
        bool bottomFirst = display.mirrorsRows;
        // The picture already in the texture was copied for the other mirror: copy it again.
        if (bottomFirst != copiedBottomFirst) { shownFrame = 0; copiedBottomFirst = bottomFirst; }
        var pixels = feedTexture?.pixels;
        if (!feed.TryCopyLatestFrame(ref shownFrame, ref pixels, out int w, out int h, bottomFirst)) return;
        if (feedTexture == null) feedTexture = new Texture(w, h, pixels);
        else feedTexture.SetPixels(w, h, pixels);
        display.texture = feedTexture;
    }

    protected override void OnDestroy()
    {
        tex?.Stop();
        tex = null;
        // The feed's texture is this component's; a level left takes it along.
        feedTexture?.Dispose();
        feedTexture = null;
    }

    void ShowOn(bool on)
    {
        cameraPopup?.SetActive(on);
        cameraButton?.SetActive(!on);
    }

    void TellNoCamera()
    {
        object key = cameras ?? (object)this;
        if (toldNoCamera.TryGetValue(key, out _)) return;
        toldNoCamera.Add(key, key);
        Debug.LogWarning(NoCameraMessage);
    }
}
