/*
 * Immutable rectangle value that layout, drawing and hit testing pass around, with its far edges,
 * centre and size computed from the stored corner and extent.
 */
using System.Numerics;

namespace TapTrials.Engine;

/// <summary>Axis-aligned rectangle, origin top left, y down.</summary>
public readonly struct Rect
{
    public readonly float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public Vector2 size => new(width, height);
    /// <summary>
    /// All four edges count as inside, so a point on a shared edge is in both neighbours.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public override string ToString() => $"({x:0.#}, {y:0.#}, {width:0.#} × {height:0.#})";
}
