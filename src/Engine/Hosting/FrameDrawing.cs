namespace TapTrials.Engine;

/// <summary>
/// How much of each window frame is drawn. <see cref="Changes"/> draws only the parts that differ
/// from the frame on screen where the GL library keeps its back buffer; <see cref="Whole"/> draws
/// every frame whole; <see cref="Check"/> draws the parts, then the whole frame, and counts the
/// frames whose two pictures differ (slow: for tests).
/// </summary>
public enum FrameDrawing { Changes, Whole, Check }
