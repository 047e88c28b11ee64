namespace TapTrials.Game.Capture;

/// <summary>
/// Keeps a <see cref="WebcamImage"/> at a width-to-height ratio, just large enough to cover the
/// camera's view and centred on it; turned a quarter, the picture's width covers the view's height.
/// </summary>
public sealed class CoverFit : Component
{
    public float aspectRatio = 16f / 9f;
    /// <summary>The camera whose view is covered; the main camera when not set.</summary>
    public Camera view;

    WebcamImage image;

    protected override void Start() => Fit();
    protected override void Update() => Fit();

    public void Fit()
    {
        image ??= GetComponent<WebcamImage>();
        var cam = view ?? Camera.main;
        if (image == null || cam == null || !(aspectRatio > 0) || Screen.height <= 0) return;
        float vh = 2f * cam.orthographicSize, vw = 2f * cam.orthographicHalfWidth;
        bool quarter = MathF.Abs(MathF.Sin(transform.rotation * Angles.Deg2Rad)) > 0.7071f;
        float coverW = quarter ? vh : vw, coverH = quarter ? vw : vh;
        float w = coverW, h = coverW / aspectRatio;
        if (h < coverH) { h = coverH; w = coverH * aspectRatio; }
        var size = new Vector2(w, h);
        if (image.size != size) image.size = size;
        var c = cam.transform.position;
        var p = transform.position;
        if (p.X != c.X || p.Y != c.Y) transform.position = new Vector3(c.X, c.Y, p.Z);
    }
}
