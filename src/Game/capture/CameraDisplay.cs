namespace TapTrials.Game.Capture;

/// <summary>
/// Sets the camera's orthographic size once, when it starts, so the play field keeps its width on
/// portrait screens of any shape: a taller screen sees more above and below, never less at the
/// sides. <see cref="cameraSize"/> is the half-height on the reference shape. A screen of exactly
/// <see cref="cameraAspectRatio"/> (a 16:9 landscape screen) keeps <see cref="cameraSize"/>. A later
/// change of the screen's shape is not followed.
/// </summary>
public sealed class CameraDisplay : Component
{
    public float cameraSize = 5f;
    /// <summary>The float nearest 16/9.</summary>
    public float cameraAspectRatio = 1.7777778f;

    protected override void Start()
    {
        var cam = GetComponent<Camera>();
        int w = Screen.width, h = Screen.height;
        if (cam == null || w <= 0 || h <= 0) return;
        cam.orthographicSize = SizeFor(w, h);
    }

    /// <summary>The orthographic size for a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public float SizeFor(int width, int height)
    {
        // In floats on purpose: 1920 / 1080 in floats is the float nearest 16/9, and equal to it.
        float r = (float)width / height;
        float size = cameraSize;
        if (r != cameraAspectRatio) size = cameraSize * ((float)height / width) / cameraAspectRatio;
        return size;
    }
}
