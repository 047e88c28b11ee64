namespace TapTrials.Engine;

/// <summary>Anything a camera draws. Lower <see cref="sortingOrder"/> is drawn first; ties go by depth (far first).</summary>
public abstract class Renderer : Component, IEngineAttached
{
    public int sortingOrder;
    internal int registration;
    static int counter;

    void IEngineAttached.Attach(GameEngine e) { registration = counter++; e.renderers.Add(this); OnAttached(e); }
    void IEngineAttached.Detach(GameEngine e) { e.renderers.Remove(this); OnDetached(e); }

    protected virtual void OnAttached(GameEngine e) { }
    protected virtual void OnDetached(GameEngine e) { }

    /// <summary>Draws in the pixels of <paramref name="view"/>.</summary>
    public abstract void Draw(IGraphics g, in CameraView view);
}
