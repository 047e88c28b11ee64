namespace TapTrials.Game.Shell;

/// <summary>
/// The level list's endless strip. At start the cards that fit into the window are copied onto
/// both ends (the last ones in front, the first ones behind), so jumping the strip by one whole
/// set of cards shows the same picture: that jump is the wrap. A routine moves the strip left by
/// <see cref="moveAmount"/> every cycle; the player cannot drag it (the scroll view is switched
/// off every frame).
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

    /// <summary>Distance from one card to the next.</summary>
    public float pitch => ItemList.Length == 0 ? 0 : ItemList[0].sizeDelta.X + HLG.spacing;

    /// <summary>Width of one set of the listed cards: the wrap's jump.</summary>
    public float setWidth => pitch * ItemList.Length;

    public float position
    {
        get => contentPanelTransform.anchoredPosition.X;
        set => contentPanelTransform.anchoredPosition = new Vector2(value, contentPanelTransform.anchoredPosition.Y);
    }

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
        int k = (int)MathF.Ceiling(viewPortTransform.GetLayoutRect().width / p);
        var strip = contentPanelTransform.transform;
        for (int i = 0; i < k; i++)
            GameObject.Instantiate(ItemList[i % n].gameObject, strip).transform.SetAsLastSibling();
        for (int i = 0; i < k; i++)
            GameObject.Instantiate(ItemList[((n - 1 - i) % n + n) % n].gameObject, strip).transform.SetAsFirstSibling();
        HLG.SetLayout();
        position = -p * k;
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
        if (w > 0)
        {
            if (position > 0) Wrap(-w);
            if (position < -w) Wrap(w);
        }
        scrollRect.enabled = false;
    }

    void Wrap(float by)
    {
        HLG.SetLayout();
        OldVelocity = scrollRect.velocity;
        position += by;
        isUpdated = true;
    }

    IEnumerator<Wait> AutoScroll()
    {
        while (true)
        {
            yield return Wait.Seconds(1f);
            float from = position, to = from - moveAmount, elapsed = 0;
            while (elapsed < moveDuration)
            {
                position = from + (to - from) * Math.Clamp(elapsed / moveDuration, 0f, 1f);
                elapsed += Time.deltaTime;
                yield return Wait.NextFrame;
            }
            position = to;
        }
    }
}
