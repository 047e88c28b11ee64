namespace TapTrials.Game.Gauntlet;

/// <summary>
/// On a Retry button: greyed out and deaf to presses while a gauntlet cannot pay a life for a
/// retry, so the button never promises what it will not do.
/// </summary>
public sealed class GauntletRetry : Component
{
    Button button;
    Image image;
    Text label;
    Color imageColour, labelColour;

    public static Button Add(Button retry)
    {
        retry.gameObject.AddComponent<GauntletRetry>();
        return retry;
    }

    protected override void Awake()
    {
        button = GetComponent<Button>();
        image = GetComponent<Image>();
        label = gameObject.GetComponentInChildren<Text>(true);
        if (image != null) imageColour = image.color;
        if (label != null) labelColour = label.color;
    }

    protected override void Start() => Update();

    protected override void Update()
    {
        bool offered = GauntletRun.retryOffered;
        if (button == null || button.interactable == offered) return;
        button.interactable = offered;
        if (image != null) image.color = offered ? imageColour : Faded(imageColour);
        if (label != null) label.color = offered ? labelColour : Faded(labelColour);
    }

    static Color Faded(Color c) => c.WithAlpha(c.a / 255f * 0.35f);
}
