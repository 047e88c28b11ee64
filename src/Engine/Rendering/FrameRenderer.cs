using System.Collections.Generic;

namespace TapTrials.Engine;

/// <summary>Draws one frame: every world camera in depth order, then the canvases.</summary>
internal static class FrameRenderer
{
    static readonly List<Renderer> sorted = new(256);
    static readonly List<Camera> cams = new(4);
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
            g.EndFrame();
            return;
        }
        cams.Clear();
        foreach (var c in e.cameras) if (c.isActiveAndEnabled && c.targetTexture == null) cams.Add(c);
        cams.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        g.BeginFrame(cams.Count > 0 ? cams[0].backgroundColor : Color.Hex("#2B2D42"));
        foreach (var cam in cams) DrawWorld(e, cam, e.screenWidth, e.screenHeight);
        Canvas.DrawAll(e, g);
        g.EndFrame();
    }

    internal static void DrawWorld(GameEngine e, Camera cam, float width, float height)
    {
        sorted.Clear();
        foreach (var r in e.renderers) if (r.isActiveAndEnabled) sorted.Add(r);
        DrawSorted(e, cam.ViewFor(width, height));
    }

    internal static void DrawTree(GameEngine e, Camera cam, GameObject root, float width, float height)
    {
        sorted.Clear();
        Collect(root);
        DrawSorted(e, cam.ViewFor(width, height));
    }

    static void Collect(GameObject o)
    {
        if (o.isDestroyed) return;
        foreach (var c in o.components)
            if (c is Renderer r && r.enabled && !c.destroyed) sorted.Add(r);
        foreach (var child in o.transform.children)
            if (child.gameObject.activeSelf) Collect(child.gameObject);
    }

    static void DrawSorted(GameEngine e, CameraView view)
    {
        sorted.Sort(byOrder);
        var g = e.graphics;
        foreach (var r in sorted)
        {
            try { r.Draw(g, view); }
            catch (Exception ex) { e.log.Error($"{r} Draw failed: {ex.Message}"); r.enabled = false; }
        }
    }
}
