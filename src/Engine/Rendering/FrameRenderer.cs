using System.Collections.Generic;

namespace TapTrials.Engine;

/// <summary>Draws one frame: every world camera in depth order, then the canvases.</summary>
internal static class FrameRenderer
{
    static readonly List<Renderer> sorted = new(256);
    static readonly List<Camera> cams = new(4);
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<IGraphics, StaticLayer> layers = new();
    static readonly Comparison<Renderer> byOrder = static (a, b) =>
    {
        int c = a.sortingOrder.CompareTo(b.sortingOrder);
        if (c != 0) return c;
        c = b.transform.position.Z.CompareTo(a.transform.position.Z);
        return c != 0 ? c : a.registration.CompareTo(b.registration);
    };

    internal static void Render(GameEngine e)
    {
        var g = e.graphics;
        if (e.overlay is { coversScreen: true } cover && cover.isActiveAndEnabled)
        {
            // A full-screen activity hides the game: drawing the game under it would be wasted.
            g.BeginFrame(Color.Hex("#2B2D42"));
            Canvas.DrawFrom(e, g, cover);
            FrameStages.End(FrameStages.Stage.Build);
            g.EndFrame();
            return;
        }
        cams.Clear();
        foreach (var c in e.cameras) if (c.isActiveAndEnabled && c.targetTexture == null) cams.Add(c);
        cams.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        if (cams.Count == 0) g.BeginFrame(Color.Hex("#2B2D42"));
        else
        {
            // The first camera's world is sorted before the frame begins: when a shape hides the
            // whole screen, the frame is cleared to its colour instead of filled a second time.
            var view = cams[0].ViewFor(e.screenWidth, e.screenHeight);
            Collect(e);
            sorted.Sort(byOrder);
            var clear = cams[0].backgroundColor;
            int from = Covered(view, ref clear);
            g.BeginFrame(clear);
            from = layers.GetValue(g, static _ => new StaticLayer()).Draw(e, sorted, from, view, clear);
            if (cams[0].copyTo is { } copy) DrawCopied(e, cams[0], copy, view, from);
            else DrawSorted(e, view, from);
        }
        for (int i = 1; i < cams.Count; i++) DrawWorld(e, cams[i], e.screenWidth, e.screenHeight);
        Canvas.DrawAll(e, g);
        FrameStages.End(FrameStages.Stage.Build);
        g.EndFrame();
    }

    internal static void DrawWorld(GameEngine e, Camera cam, float width, float height)
    {
        Collect(e);
        sorted.Sort(byOrder);
        DrawSorted(e, cam.ViewFor(width, height), 0);
    }

    static void Collect(GameEngine e)
    {
        sorted.Clear();
        foreach (var r in e.renderers) if (r.isActiveAndEnabled) sorted.Add(r);
    }

    /// <summary>
    /// How many of the first sorted renderers are hidden by the last plain shape among them
    /// that covers the whole view; <paramref name="clear"/> becomes that shape's colour. Only
    /// renderers that just draw are passed over: skipping another could skip work it does when drawn.
    /// </summary>
    internal static int Covered(in CameraView view, ref Color clear)
    {
        int from = 0;
        for (int i = 0; i < sorted.Count && sorted[i].Signature(out _); i++)
            if (sorted[i] is ShapeRenderer s && s.Covers(view)) { from = i + 1; clear = s.color; }
        return from;
    }

    internal static void DrawTree(GameEngine e, Camera cam, GameObject root, float width, float height)
    {
        sorted.Clear();
        Collect(root);
        sorted.Sort(byOrder);
        DrawSorted(e, cam.ViewFor(width, height), 0);
    }

    static void Collect(GameObject o)
    {
        if (o.isDestroyed) return;
        foreach (var c in o.components)
            if (c is Renderer r && r.enabled && !c.destroyed) sorted.Add(r);
        foreach (var child in o.transform.children)
            if (child.gameObject.activeSelf) Collect(child.gameObject);
    }

    /// <summary>The first camera's world with the picture it was asked for taken from the screen, and what pictures leave out drawn after.</summary>
    static void DrawCopied(GameEngine e, Camera cam, RenderTarget copy, in CameraView view, int from)
    {
        cam.copyTo = null;
        DrawSorted(e, view, from, inPictures: true);
        if (e.graphics.CopyScreen(copy)) cam.copiedInto = copy;
        DrawSorted(e, view, from, inPictures: false);
    }

    static void DrawSorted(GameEngine e, CameraView view, int from, bool inPictures)
    {
        var g = e.graphics;
        for (int i = from; i < sorted.Count; i++)
        {
            var r = sorted[i];
            if (r.inPictures != inPictures) continue;
            try { r.Draw(g, view); }
            catch (Exception ex) { e.log.Error($"{r} Draw failed: {ex.Message}"); r.enabled = false; }
        }
    }

    static void DrawSorted(GameEngine e, CameraView view, int from)
    {
        var g = e.graphics;
        for (int i = from; i < sorted.Count; i++)
        {
            var r = sorted[i];
            try { r.Draw(g, view); }
            catch (Exception ex) { e.log.Error($"{r} Draw failed: {ex.Message}"); r.enabled = false; }
        }
    }
}
