/*
 * Holds a list of points and, on each Draw, maps them to pixels in a reused buffer and passes them
 * to the graphics as one polyline.
 */
using System.Collections.Generic;
using System.Numerics;

namespace TapTrials.Engine;

/// <summary>A polyline through <see cref="positions"/> (world space, or the object's local space).</summary>
public sealed class LineRenderer : Renderer
{
    public List<Vector3> positions = new();
    /// <summary>Line width in world units.</summary>
    public float width = 0.1f;
    public Color color = Color.Hex("#2B2D42");
    public bool useWorldSpace = true;
    public bool loop;
    Vector2[] pixels = new Vector2[16];

    /// <summary>
    /// Shrinking drops points from the end; growing repeats the last point, or zero if there is
    /// none, so added segments have no length until SetPosition moves them.
    /// </summary>
    public int positionCount
    {
        get => positions.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            while (positions.Count > value) positions.RemoveAt(positions.Count - 1);
            while (positions.Count < value) positions.Add(positions.Count > 0 ? positions[^1] : Vector3.Zero);
        }
    }

    public void SetPosition(int index, Vector3 p) => positions[index] = p;
    public Vector3 GetPosition(int index) => positions[index];

    protected override void OnCloned(Component original)
    {
        // Gives the clone its own list and buffer, so editing one line's points leaves the other's
        // alone.
        positions = new List<Vector3>(positions);
        pixels = new Vector2[16];
    }

    public override void Draw(IGraphics g, in CameraView view)
    {
        int n = positions.Count;
        if (n < 2) return;
        // The buffer only grows and may hold old points past n, hence the slice passed to
        // Polyline.
        if (pixels.Length < n) pixels = new Vector2[n * 2];
        var m = transform.localToWorld;
        for (int i = 0; i < n; i++)
        {
            var p = new Vector2(positions[i].X, positions[i].Y);
            if (!useWorldSpace) p = Vector2.Transform(p, m);
            pixels[i] = view.WorldToPixel(p);
        }
        // Width scales with the view: 0.1 units at 72 pixels per unit draws 7.2 pixels wide.
        g.Polyline(pixels.AsSpan(0, n), width * view.pixelsPerUnit, color, loop);
    }
}
