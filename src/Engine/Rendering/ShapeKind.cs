/*
 * Selects how ShapeRenderer builds its points; Circle and Ellipse share one case, and Rectangle is
 * the default.
 */
namespace TapTrials.Engine;

public enum ShapeKind { Rectangle, Circle, Ellipse, Polygon }
