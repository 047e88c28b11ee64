namespace TapTrials.Engine;

/// <summary>
/// Whether the window multisamples its edges. <see cref="Auto"/> does on a hardware GL renderer
/// and feathers edges instead on a software one, where 4x samples cost more than all the drawing.
/// </summary>
public enum Multisampling { Auto, On, Off }
