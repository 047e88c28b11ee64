using TapTrials.Game.Capture;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Feel;

/// <summary>Rings that open and fade where taps land (or round a winner, bigger); one renderer draws them all.</summary>
public sealed class TapRipple : Renderer
{
    public const float Seconds = 0.35f;
    const int Segments = 20;
    public float seconds = Seconds;
    public float endRadius = 0.45f;
    public Color colour = Color.White;

    readonly List<(Vector2 at, float age)> rings = new();
    readonly Vector2[] points = new Vector2[Segments];

    /// <summary>Where the last tap landed, in world units.</summary>
    public Vector3? lastPoint { get; private set; }

    public int count => rings.Count;

    public TapRipple() => sortingOrder = 50;

    public void Add(Vector3 world)
    {
        lastPoint = world;
        rings.Add((new Vector2(world.X, world.Y), 0f));
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        for (int i = rings.Count - 1; i >= 0; i--)
        {
            var r = rings[i];
            r.age += dt;
            if (r.age >= seconds) rings.RemoveAt(i);
            else rings[i] = r;
        }
    }

    // Left out of the win photo: it shows the moment, not the finger.
    public override bool inPictures => false;

    public override void Draw(IGraphics g, in CameraView view)
    {
        // Drawn into the photo's own target: the same.
        if (rings.Count == 0 || ScreenshotHandler.Instance?.screenshotCamera?.targetTexture != null) return;
        foreach (var (at, age) in rings)
        {
            float t = age / seconds;
            float radius = endRadius * (0.3f + 0.7f * t) * view.pixelsPerUnit;
            var centre = view.WorldToPixel(at);
            for (int i = 0; i < Segments; i++)
            {
                float a = i * MathF.Tau / Segments;
                points[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
            var shade = colour.WithAlpha(0.8f * (1f - t));
            g.Polyline(points, MathF.Max(1.5f, 0.05f * view.pixelsPerUnit * (1f - t)), shade, closed: true);
            g.Polyline(points, MathF.Max(1f, 0.02f * view.pixelsPerUnit), Palette.Ink.WithAlpha(0.35f * (1f - t)), closed: true);
        }
    }
}
