using System.Collections.Generic;
using System.Numerics;

namespace TapTrials.Engine;

/// <summary>
/// What lies at the bottom of the picture and has not changed for a while (a level's
/// backdrop, its tiles, a tablecloth's dots) is drawn once into a target of the screen's size,
/// and each frame shows that picture in one quad; the renderers above it are drawn as usual.
/// Any change among those renderers (moved, recoloured, switched off, one more or one fewer)
/// draws the picture again once the change has held for a frame. Where frames are drawn only
/// where they changed, the still part is not drawn again anyway, and each new picture of it
/// would redraw the whole screen: the layer stands aside.
/// </summary>
internal sealed class StaticLayer
{
    // Frames a renderer must stay the same before it joins the picture: one that changes now
    // and then would otherwise have it redrawn each time.
    const int SteadyFrames = 10;
    // Fewer renderers than this are cheaper drawn than a screen-sized quad.
    const int MinRenderers = 8;

    RenderTarget? target;
    int key;
    bool drawn;

    /// <summary>Shows the steady renderers from <paramref name="from"/> on; returns where drawing goes on from.</summary>
    internal int Draw(GameEngine e, List<Renderer> sorted, int from, in CameraView view, Color clear)
    {
        if (e.graphics.drawsChangesOnly) return from;
        int end = sorted.Count;
        for (int i = from; i < sorted.Count; i++)
        {
            var r = sorted[i];
            bool steady = r.Signature(out int sig) && Steady(r, sig);
            if (!steady && end == sorted.Count) end = i;
        }
        if (end - from < MinRenderers) return from;
        var h = new HashCode();
        h.Add(clear); h.Add(view.center); h.Add(view.width); h.Add(view.height); h.Add(view.pixelsPerUnit); h.Add(end - from);
        for (int i = from; i < end; i++) { h.Add(sorted[i].registration); h.Add(sorted[i].lastSignature); }
        int k = h.ToHashCode();
        var g = e.graphics;
        int w = (int)view.width, ht = (int)view.height;
        if (target == null || target.isDestroyed || target.width != w || target.height != ht)
        {
            if (target != null) g.DestroyRenderTarget(target);
            target = g.CreateRenderTarget(w, ht);
            drawn = false;
            // The GPU could not give a target the screen's size: draw as usual.
            if (target.width != w || target.height != ht) return from;
        }
        if (k != key)
        {
            // Changed (or moving, as under a panning camera): drawn as usual until it holds a frame.
            key = k;
            drawn = false;
            return from;
        }
        if (!drawn)
        {
            g.BeginTarget(target, clear);
            for (int i = from; i < end; i++)
            {
                var r = sorted[i];
                try { r.Draw(g, view); }
                catch (Exception ex) { e.log.Error($"{r} Draw failed: {ex.Message}"); r.enabled = false; }
            }
            g.EndTarget();
            drawn = true;
        }
        // Drawn over an opaque clear, the picture is opaque all over.
        if (clear.a == 255) g.DrawOpaqueTarget(target, new Vector2(w * 0.5f, ht * 0.5f), new Vector2(w, ht));
        else g.DrawTarget(target, new Vector2(w * 0.5f, ht * 0.5f), new Vector2(w, ht), Color.White);
        return end;
    }

    static bool Steady(Renderer r, int sig)
    {
        if (sig != r.lastSignature) { r.lastSignature = sig; r.steadyFrames = 0; return false; }
        if (r.steadyFrames < SteadyFrames) r.steadyFrames++;
        return r.steadyFrames >= SteadyFrames;
    }
}
