/*
 * Converts between world units, where y grows upward, and target pixels, where y grows downward
 * from the top-left corner; the two mappings undo each other.
 */
using System.Numerics;

namespace TapTrials.Engine;

/// <summary>Maps world units to pixels of the target a camera is drawing into.</summary>
public readonly struct CameraView
{
    public readonly Vector2 center;
    public readonly float pixelsPerUnit;
    public readonly float width;
    public readonly float height;

    public CameraView(Vector2 center, float orthographicSize, float width, float height)
    {
        this.center = center;
        this.width = width;
        this.height = height;
        // The full visible height is twice orthographicSize, so 720 pixels at size 5 give 72
        // pixels per unit. Width plays no part: a wider target shows more world.
        pixelsPerUnit = height / (2f * orthographicSize);
    }

    public Vector2 WorldToPixel(Vector2 w) =>
        new(width * 0.5f + (w.X - center.X) * pixelsPerUnit, height * 0.5f - (w.Y - center.Y) * pixelsPerUnit);

    public Vector2 PixelToWorld(Vector2 p) =>
        new(center.X + (p.X - width * 0.5f) / pixelsPerUnit, center.Y - (p.Y - height * 0.5f) / pixelsPerUnit);
}
