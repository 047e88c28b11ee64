using TapTrials.Game.Audio;

using TapTrials.Game.Ui;

namespace TapTrials.Game.Ads;

/// <summary>
/// The feedback every button click gets: a vibration, the "Button" sound, and a chance for an
/// interstitial. The button's own listeners do its actual job; this one runs after them.
/// </summary>
public sealed class KeyButtonPlay : Component
{
    public Button button;
    /// <summary>False on a button whose click must bring no ad (Replay, Slow).</summary>
    public bool offersInterstitial = true;

    protected override void Start()
    {
        button = GetComponent<Button>();
        if (button == null)
        {
            Debug.LogWarning($"KeyButtonPlay on '{gameObject.name}' finds no button on its object; its clicks get no feedback.");
            return;
        }
        button.onClick.AddListener(Click);
    }

    public void Click()
    {
        VibrationManager.Instance.VibrationCall();
        AudioManager.Instance.Play("Button");
        if (offersInterstitial) AdsIntegration.Instance?.InterstitialInvoked();
    }
}

/// <summary>The game's buttons with their click feedback: the kit's plain buttons know nothing of sound or ads.</summary>
public static class ButtonFeedback
{
    /// <summary>
    /// A button that plays a rewarded ad before it acts, marked with an "AD" badge so the player
    /// knows what it costs. It gets the click sound and vibration but never asks for an
    /// interstitial on top of the rewarded ad.
    /// </summary>
    public static Button AdButton(string name, GameObject parent, string label, Color color, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick, float fontSize = 48)
    {
        var btn = UiKit.Button(name, parent, label, color, anchor, pos, size, () =>
        {
            VibrationManager.Instance?.VibrationCall();
            AudioManager.Instance?.Play("Button");
            onClick();
        }, fontSize);
        var t = btn.gameObject.GetComponentInChildren<Text>(true);
        float badge = size.Y * 0.62f, wide = AdBadge.Width(Strings.T("ad.badgeReward"), badge * 0.42f, badge, 8);
        t.gameObject.Rect().Stretch(wide + 18, 0, 0, 0);
        var tag = UiKit.Panel(name + "Badge", btn.gameObject, Palette.Yellow, badge * 0.3f, 5);
        tag.raycastTarget = false;
        tag.gameObject.Rect().Place(new Vector2(0, 0.5f), new Vector2(wide * 0.5f + 16, 0), new Vector2(wide, badge * 0.72f));
        var ad = UiKit.Label(name + "BadgeText", tag.gameObject, Strings.T("ad.badgeReward"), badge * 0.42f, Palette.Ink);
        ad.raycastTarget = false;
        ad.gameObject.Rect().Stretch();
        return btn;
    }

    /// <summary>Gives the button the game's click feedback (vibration, the click sound).</summary>
    public static Button Feedback(this Button button, bool interstitial = true)
    {
        button.gameObject.AddComponent<KeyButtonPlay>().offersInterstitial = interstitial;
        return button;
    }
}
