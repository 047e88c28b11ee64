using System.Numerics;

namespace TapTrials.Engine;

/// <summary>
/// A scroll view: a press inside <see cref="viewport"/> that moves further than
/// <see cref="dragThreshold"/> drags <see cref="content"/> with the pointer (and no longer clicks
/// the button it began on); after the release the content glides on and slows down. Movement is
/// unrestricted: the content may be dragged past its ends. Driven by the event system, before
/// any component updates. Switching the component off ends a drag and stops the glide.
/// </summary>
public sealed class ScrollRect : Component
{
    public UIRect? content;
    /// <summary>The visible window; the element's own rectangle when not set.</summary>
    public UIRect? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public bool inertia = true;
    /// <summary>Share of the glide speed left after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Screen pixels the pointer must move before a press becomes a drag.</summary>
    public float dragThreshold = 10f;
    /// <summary>Glide speed (layout units a second) above which a press only catches the content: it clicks nothing.</summary>
    public float catchSpeed = 300f;

    /// <summary>Speed of the content, layout units per second (y down).</summary>
    public Vector2 velocity;

    bool tracking;
    bool dragging;
    Vector2 pressAt;
    Vector2 startPosition;

    public bool isDragging => dragging;

    protected internal override void OnEnable() => GameEngine.Require().eventSystem.scrollers.Add(this);

    protected internal override void OnDisable()
    {
        GameEngine.Current?.eventSystem.scrollers.Remove(this);
        tracking = dragging = false;
        velocity = Vector2.Zero;
    }

    /// <summary>One frame of the pointer; <paramref name="pressed"/> is this frame's press as the UI takes it (a cover's own, under one).</summary>
    internal void Drive(GameEngine engine, bool pressed)
    {
        if (content == null || content.gameObject.isDestroyed) return;
        var input = engine.input;
        float dt = engine.deltaTime;
        if (pressed)
        {
            var window = (viewport ?? gameObject.GetComponent<UIRect>())?.GetScreenRect();
            if (window is { } r && r.Contains(input.pointerPosition))
            {
                tracking = true;
                dragging = false;
                pressAt = input.pointerPosition;
                startPosition = content.anchoredPosition;
                // A finger that stops a glide means to stop it, not to press what glides under it.
                if (velocity.Length() > catchSpeed) engine.eventSystem.CancelPress();
                velocity = Vector2.Zero;
            }
        }
        if (tracking)
        {
            var moved = Mask(input.pointerPosition - pressAt);
            if (!dragging && moved.Length() >= dragThreshold)
            {
                dragging = true;
                engine.eventSystem.CancelPress();
            }
            if (dragging)
            {
                var before = content.anchoredPosition;
                content.anchoredPosition = startPosition + moved / ScaleFactor();
                if (dt > 0) velocity = Vector2.Lerp(velocity, (content.anchoredPosition - before) / dt, Math.Min(1f, dt * 10f));
            }
            if (!input.pointerHeld)
            {
                tracking = dragging = false;
                if (!inertia) velocity = Vector2.Zero;
            }
            return;
        }
        if (!inertia || velocity == Vector2.Zero || dt <= 0) return;
        velocity *= MathF.Pow(decelerationRate, dt);
        if (velocity.Length() < 1f) velocity = Vector2.Zero;
        content.anchoredPosition += velocity * dt;
    }

    /// <summary>
    /// Moves the content without that counting as motion: a drag under way goes on from the new
    /// place and the glide keeps its speed (an endless strip jumping by a whole set of cards).
    /// </summary>
    public void Shift(Vector2 by)
    {
        if (content == null) return;
        content.anchoredPosition += by;
        startPosition += by;
    }

    Vector2 Mask(Vector2 v) => new(horizontal ? v.X : 0, vertical ? v.Y : 0);

    // Only asked while dragging content.
    float ScaleFactor() => content!.gameObject.GetComponentInParent<Canvas>()?.scaleFactor is float k && k > 0 ? k : 1f;
}
