using System.Numerics;

namespace TapTrials.Engine;

/// <summary>
/// Orthographic camera looking down the z axis from its transform's x and y.
/// <see cref="orthographicSize"/> is half the visible height in world units.
/// </summary>
public sealed class Camera : Component, IEngineAttached
{
    public float orthographicSize = 5f;
    public Color backgroundColor = Color.Hex("#FFF4E0");
    /// <summary>Cameras draw in ascending depth.</summary>
    public float depth;
    /// <summary>When set, the camera draws only into this target, and only when <see cref="Render"/> is called.</summary>
    public RenderTarget? targetTexture;

    GameEngine? engine;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            var e = GameEngine.Current;
            if (e == null) return null;
            Camera? first = null;
            foreach (var c in e.cameras)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    void IEngineAttached.Attach(GameEngine e) { engine = e; e.cameras.Add(this); }
    void IEngineAttached.Detach(GameEngine e) { e.cameras.Remove(this); }

    public CameraView ViewFor(float width, float height)
    {
        var p = transform.position;
        return new CameraView(new Vector2(p.X, p.Y), orthographicSize, width, height);
    }

    CameraView ScreenView() => ViewFor(Screen.width, Screen.height);

    /// <summary>Screen pixel (top-left origin) to world point at the camera's plane (z = 0).</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var w = ScreenView().PixelToWorld(screen);
        return new Vector3(w, 0);
    }

    public Vector2 WorldToScreenPoint(Vector3 world) => ScreenView().WorldToPixel(new Vector2(world.X, world.Y));

    /// <summary>Half the visible width in world units on the current screen.</summary>
    public float orthographicHalfWidth => orthographicSize * Screen.width / Math.Max(1f, Screen.height);

    /// <summary>The target <see cref="CopyFrameInto"/> asked for, until the frame drawn copies into it.</summary>
    internal RenderTarget? copyTo;
    /// <summary>The last target a drawn frame's world was copied into (see <see cref="CopyFrameInto"/>).</summary>
    public RenderTarget? copiedInto { get; internal set; }

    /// <summary>
    /// Asks that this step's frame copy this camera's world, as it goes on the screen, into
    /// <paramref name="target"/> before the UI is drawn over it: the same picture <see cref="Render()"/>
    /// would draw at the step's end, without drawing the world a second time. False where the frame
    /// cannot (no window, a step that is not drawn, a target not of the screen's size);
    /// <see cref="copiedInto"/> then never becomes it.
    /// The copy happens only when this camera is the first one on the screen.
    /// </summary>
    public bool CopyFrameInto(RenderTarget? target)
    {
        var e = engine ?? GameEngine.Require();
        copiedInto = null;
        if (e.graphics.isHeadless || !e.stepDrawn || target == null || target.isDestroyed || target.width != e.screenWidth || target.height != e.screenHeight) return false;
        copyTo = target;
        return true;
    }

    /// <summary>Withdraws a copy asked for and not yet made.</summary>
    public void CancelCopy() => copyTo = null;

    /// <summary>Draws the camera's view once into <see cref="targetTexture"/> (UI is not part of it).</summary>
    public void Render() => RenderInto(null);

    /// <summary>
    /// Draws only <paramref name="subject"/>'s tree into <see cref="targetTexture"/>, as it would look
    /// switched on: the tree may be inactive or a template (a picture of something not in play).
    /// Children switched off themselves, and renderers switched off, stay out.
    /// </summary>
    public void Render(GameObject subject) => RenderInto(subject ?? throw new ArgumentNullException(nameof(subject)));

    void RenderInto(GameObject? subject)
    {
        var e = engine ?? GameEngine.Require();
        var target = targetTexture ?? throw new InvalidOperationException("Camera has no target to render into.");
        e.graphics.BeginTarget(target, backgroundColor);
        if (!e.graphics.isHeadless)
        {
            if (subject == null) FrameRenderer.DrawWorld(e, this, target.width, target.height);
            else FrameRenderer.DrawTree(e, this, subject, target.width, target.height);
        }
        e.graphics.EndTarget();
    }
}
