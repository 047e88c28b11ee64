/*
 * Put hangs a mark under the level at the losing spot; each Update then ages it and copies the
 * subject's position, and Draw turns age and position into a ring and cross in pixels.
 */
using TapTrials.Game.Ui;

namespace TapTrials.Game.Feel;

/// <summary>A red ring and cross over what lost the level, following it, until the level goes.</summary>
public sealed class LoseMark : Renderer
{
    const float Radius = 0.55f;
    const int Segments = 24;
    public Transform follow;
    float age;
    readonly Vector2[] ring = new Vector2[Segments];
    readonly Vector2[] stroke = new Vector2[2];

    public LoseMark() => sortingOrder = 48;

    public static LoseMark Put(Component level, GameObject subject, Vector3 at)
    {
        var go = new GameObject("LoseMark");
        go.transform.SetParent(level.transform, false);
        go.transform.position = at;
        var mark = go.AddComponent<LoseMark>();
        mark.follow = subject?.transform;
        return mark;
    }

    protected override void Update()
    {
        age += Time.deltaTime;
        // With no subject, or once it is destroyed, the mark stays where it last was.
        if (follow != null && !follow.gameObject.isDestroyed) transform.position = follow.position;
    }

    public override void Draw(IGraphics g, in CameraView view)
    {
        // Drawn in over a fifth of a second with a small overshoot, so the eye goes to it.
        float t = Math.Min(1f, age / 0.2f);
        // Scale climbs from 0.6 towards 1.2, passing full size at t = 2/3 (about 0.13 s), then
        // drops to 1 when t reaches 1.
        float grow = t < 1f ? 0.6f + 0.6f * t : 1f;
        var p = transform.position;
        var c = view.WorldToPixel(new Vector2(p.X, p.Y));
        float r = Radius * grow * view.pixelsPerUnit, w = MathF.Max(2f, 0.08f * view.pixelsPerUnit);
        var red = Palette.Red.WithAlpha(0.9f * t);
        for (int i = 0; i < Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            ring[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        g.Polyline(ring, w, red, closed: true);
        // Arm ends lie 0.55 * sqrt(2), about 0.78 of the radius, from the centre, so the cross
        // stays inside the ring.
        float d = r * 0.55f;
        stroke[0] = c + new Vector2(-d, -d); stroke[1] = c + new Vector2(d, d);
        g.Polyline(stroke, w, red);
        stroke[0] = c + new Vector2(-d, d); stroke[1] = c + new Vector2(d, -d);
        g.Polyline(stroke, w, red);
    }
}
