using TapTrials.Game.Ads;
using TapTrials.Game.Audio;

namespace TapTrials.Game.Shell;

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
