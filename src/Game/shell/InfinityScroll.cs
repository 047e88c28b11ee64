using TapTrials.Game.Audio;
using TapTrials.Game.Levels.Tap;

namespace TapTrials.Game.Shell;

/// <summary>
/// The level list's endless strip. At start the cards that fit into the window are copied onto
/// both ends (the last ones in front, the first ones behind), so jumping the strip by one whole
/// set of cards shows the same picture: that jump is the wrap. The player drags it (it glides on
/// after the release and settles on a card), turns the wheel or presses the arrows (a card) and
/// Page Up/Down (a window of cards); left alone for <see cref="restAfterPlayer"/>, it drifts
/// again, a routine moving it left by <see cref="moveAmount"/> every cycle.
/// </summary>
public sealed class InfinityScroll : Component
{
    public ScrollRect scrollRect;
    public UIRect viewPortTransform;
    /// <summary>The strip; its anchored x is its position, 0 putting its left edge at the window's.</summary>
    public UIRect contentPanelTransform;
    public HorizontalLayoutGroup HLG;
    /// <summary>The listed cards in order; all as wide as the first.</summary>
    public UIRect[] ItemList = Array.Empty<UIRect>();
    /// <summary>Distance of one automatic step, strip units.</summary>
    public float moveAmount = 350f;
    /// <summary>Duration of one step, seconds.</summary>
    public float moveDuration = 0.5f;
    public Vector2 OldVelocity;
    public bool isUpdated;
    /// <summary>Seconds the strip keeps still after the player's last move before it drifts again.</summary>
    public float restAfterPlayer = 3f;
    /// <summary>Seconds a move asked for by a key or the wheel takes, and a settle after a glide.</summary>
    public float playerMoveDuration = 0.25f;
    /// <summary>Glide speed, strip units a second, under which a released strip settles on the nearest card.</summary>
    public float settleSpeed = 250f;

    int k;
    float lastPlayerMove = float.NegativeInfinity;
    // Bumped whenever the player takes the strip: a drift step under way gives way to it.
    int playerMoves;
    bool gliding;
    float wheelTurn;
    bool moving;
    float moveFrom, moveTo, moveElapsed;

    /// <summary>Distance from one card to the next.</summary>
    public float pitch => ItemList.Length == 0 ? 0 : ItemList[0].sizeDelta.X + HLG.spacing;

    /// <summary>Width of one set of the listed cards: the wrap's jump.</summary>
    public float setWidth => pitch * ItemList.Length;

    public float position
    {
        get => contentPanelTransform.anchoredPosition.X;
        set => contentPanelTransform.anchoredPosition = new Vector2(value, contentPanelTransform.anchoredPosition.Y);
    }

    /// <summary>True while the strip is the player's: held, gliding, on a move asked for, or resting after one.</summary>
    public bool heldByPlayer => scrollRect.isDragging || gliding || moving || Time.time - lastPlayerMove < restAfterPlayer;

    protected override void Start()
    {
        AudioManager.Instance.Play("Home");
        AudioManager.Instance.Stop("GamePlay");
        int n = ItemList.Length;
        float p = pitch;
        if (n == 0 || p <= 0)
        {
            Debug.LogWarning($"InfinityScroll {gameObject.name}: no cards with a width to scroll.");
            return;
        }
        k = (int)MathF.Ceiling(viewPortTransform.GetLayoutRect().width / p);
        var strip = contentPanelTransform.transform;
        for (int i = 0; i < k; i++)
            GameObject.Instantiate(ItemList[i % n].gameObject, strip).transform.SetAsLastSibling();
        for (int i = 0; i < k; i++)
            GameObject.Instantiate(ItemList[((n - 1 - i) % n + n) % n].gameObject, strip).transform.SetAsFirstSibling();
        HLG.SetLayout();
        position = -p * k;
        scrollRect.horizontal = true;
        scrollRect.vertical = false;
        StartRoutine(AutoScroll());
    }

    protected override void Update()
    {
        if (isUpdated)
        {
            scrollRect.velocity = OldVelocity;
            isUpdated = false;
        }
        float w = setWidth;
        if (w <= 0) return;
        Steer();
        if (position > 0) Wrap(-w);
        if (position < -w) Wrap(w);
    }

    /// <summary>The player's hand on the strip: the drag (the scroll view's own), the glide's settle, keys and wheel.</summary>
    void Steer()
    {
        // A press on the strip holds it where it is: a card does not slide away from the finger,
        // and a drag that follows starts from where the press found it.
        if (Input.GetMouseButtonDown(0) && viewPortTransform.GetScreenRect().Contains(Input.mousePosition)) Took();
        if (scrollRect.isDragging)
        {
            Took();
            moving = false;
            gliding = true;
        }
        else if (gliding && MathF.Abs(scrollRect.velocity.X) < settleSpeed)
        {
            gliding = false;
            scrollRect.velocity = Vector2.Zero;
            MoveTo(Nearest(position));
        }
        int cards = 0;
        if (Input.GetKeyDown(Key.Right)) cards++;
        if (Input.GetKeyDown(Key.Left)) cards--;
        if (Input.GetKeyDown(Key.PageDown)) cards += k;
        if (Input.GetKeyDown(Key.PageUp)) cards -= k;
        // A notch a card; a touchpad's small turns add up. Turned towards the player, the list goes on.
        float wheel = GameEngine.Require().input.wheel;
        if (wheel != 0) Took();
        wheelTurn -= wheel;
        int turned = (int)MathF.Truncate(wheelTurn);
        wheelTurn -= turned;
        cards += turned;
        if (cards != 0 && !scrollRect.isDragging)
        {
            gliding = false;
            scrollRect.velocity = Vector2.Zero;
            MoveTo((moving ? moveTo : Nearest(position)) - cards * pitch);
        }
        if (!moving) return;
        moveElapsed += Time.deltaTime;
        float t = Math.Clamp(moveElapsed / playerMoveDuration, 0f, 1f);
        float eased = 1 - (1 - t) * (1 - t);
        position = t >= 1 ? moveTo : moveFrom + (moveTo - moveFrom) * eased;
        if (t >= 1) moving = false;
    }

    void Took()
    {
        lastPlayerMove = Time.time;
        playerMoves++;
    }

    void MoveTo(float to)
    {
        Took();
        moving = true;
        moveFrom = position;
        moveTo = to;
        moveElapsed = 0;
    }

    /// <summary>The resting place nearest x: a whole number of cards from the start, so a card stands at the window's left edge.</summary>
    float Nearest(float x) => MathF.Round(x / pitch) * pitch;

    void Wrap(float by)
    {
        HLG.SetLayout();
        OldVelocity = scrollRect.velocity;
        // A drag or a move under way goes on from the wrapped place.
        scrollRect.Shift(new Vector2(by, 0));
        moveFrom += by;
        moveTo += by;
        isUpdated = true;
    }

    IEnumerator<Wait> AutoScroll()
    {
        while (true)
        {
            yield return Wait.Seconds(1f);
            if (heldByPlayer) continue;
            int moves = playerMoves;
            float from = position, to = from - moveAmount, elapsed = 0;
            while (elapsed < moveDuration && playerMoves == moves)
            {
                position = from + (to - from) * Math.Clamp(elapsed / moveDuration, 0f, 1f);
                elapsed += Time.deltaTime;
                yield return Wait.NextFrame;
            }
            if (playerMoves == moves) position = to;
        }
    }
}
