using System.Runtime.CompilerServices;
using TapTrials.Game.Audio;
using TapTrials.Game.Core;
using TapTrials.Game.Ui;
using TapTrials.Services.Camera;

namespace TapTrials.Game.Capture;

/// <summary>
/// The camera background of the gameplay screen: the live picture behind the level, the round
/// "Cam" button that switches it on and off and the "Swap" button that steps through the cameras
/// (under the top bar at the left, clear of the timer and of the skip button), and the camera's
/// size fitted to the screen's shape.
/// </summary>
public static class CameraKit
{
    public static ICameraSource DefaultSources(GameEngine engine) => new FlashCapCameras(engine);

    static readonly ConditionalWeakTable<GameEngine, ICameraSource> made = new();

    /// <summary>The cameras of this engine's run, made on first use.</summary>
    public static ICameraSource SourceOf(GameEngine engine)
    {
        if (engine == null) throw new ArgumentNullException(nameof(engine));
        if (made.TryGetValue(engine, out var s)) return s;
        // The machine's own, unless the run names others (the command line, a play script, a test).
        s = (PlaySession.Of(engine).cameras ?? DefaultSources)(engine);
        made.Add(engine, s);
        return s;
    }

    /// <summary>Far behind everything a level draws.</summary>
    public const int BackgroundOrder = -1000;

    public static readonly Vector2 ButtonPosition = new(150, 262);
    const float Round = 104;

    /// <summary>
    /// Adds the background, its buttons (on <paramref name="hud"/>) and the screen fitting (on
    /// <paramref name="camera"/>'s object) to the scene being built.
    /// </summary>
    public static void Build(GameEngine engine, Camera camera, GameObject hud)
    {
        if (camera == null) throw new ArgumentNullException(nameof(camera));
        if (hud == null) throw new ArgumentNullException(nameof(hud));
        engine ??= GameEngine.Require();
        camera.gameObject.AddComponent<CameraDisplay>();

        var back = new GameObject("WebcamBackground");
        var c = camera.transform.position;
        back.transform.position = new Vector3(c.X, c.Y, 50);
        var image = back.AddComponent<WebcamImage>();
        image.sortingOrder = BackgroundOrder;
        var fit = back.AddComponent<CoverFit>();
        fit.view = camera;

        var webcam = new GameObject("BackgroundWebcam").AddComponent<BackgroundWebcam>();
        webcam.cameras = SourceOf(engine);
        webcam.display = image;
        webcam.fit = fit;

        var on = RoundButton("CamButton", hud, Strings.T("camera.toggle"), Palette.Cream, ButtonPosition, webcam.StartStopCam_Clicked);
        webcam.cameraButton = on.gameObject;

        var popup = UiKit.Node("CameraPopup", hud);
        popup.Rect().Stretch();
        RoundButton("CamOffButton", popup, Strings.T("camera.toggle"), Palette.Yellow, ButtonPosition, webcam.StartStopCam_Clicked);
        UiKit.Button("SwapCamButton", popup, Strings.T("camera.swap"), Palette.Yellow, UiKit.TopLeft, ButtonPosition + new Vector2(0, Round * 0.5f + 56), new Vector2(170, 84), Clicked(webcam.SwapCam_Clicked), 40);
        popup.SetActive(false);
        webcam.cameraPopup = popup;
    }

    static Button RoundButton(string name, GameObject parent, string label, Color color, Vector2 pos, Action onClick)
    {
        var b = UiKit.Button(name, parent, label, color, UiKit.TopLeft, pos, new Vector2(Round, Round), Clicked(onClick), 38);
        b.GetComponent<Image>().cornerRadius = Round * 0.5f;
        return b;
    }

    // The click sound and vibration, but no chance of an interstitial: these buttons only look.
    static Action Clicked(Action act) => () =>
    {
        VibrationManager.Instance?.VibrationCall();
        AudioManager.Instance?.Play("Button");
        act();
    };
}
