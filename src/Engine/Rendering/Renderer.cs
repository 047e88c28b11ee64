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

    /// <summary>
    /// A value that changes whenever what this renderer draws may change; false for a renderer
    /// that cannot tell, which is then drawn afresh every frame.
    /// </summary>
    protected internal virtual bool Signature(out int signature) { signature = 0; return false; }

    // Kept by the static layer: the last signature and for how many frames it has held.
    internal int lastSignature, steadyFrames;

    /// <summary>
    /// False for what a camera's picture of the world leaves out (<see cref="Camera.CopyFrameInto"/>,
    /// <see cref="Camera.Render()"/>): in a frame that is copied, it is drawn after the copy.
    /// </summary>
    public virtual bool inPictures => true;

    /// <summary>Draws in the pixels of <paramref name="view"/>.</summary>
    public abstract void Draw(IGraphics g, in CameraView view);
}
