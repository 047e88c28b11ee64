using TapTrials.Game.Ads;
using TapTrials.Game.Assist;
using TapTrials.Game.Audio;
using TapTrials.Game.Levels.Tap;
using TapTrials.Game.Progress;
using TapTrials.Game.Ui;

namespace TapTrials.Game.Shell;

/// <summary>
/// The home screen: into the level list or straight into play, Quit, and the settings pop-up with
/// its three switches. Each switch is stored at once and applied to the audio and haptics services.
/// Mind the senses: the two sound flags are true when the sound is off, the haptics flag when
/// vibration is on.
/// </summary>
public sealed class HomeController : Component
{
    /// <summary>The dimming background behind the pop-up.</summary>
    public GameObject BGPopup;
    public GameObject SettingPopup;
    public Image effectButton;
    public Image musicButton;
    public Image hapticButton;
    /// <summary>Pictures of a switch that is on and one that is off.</summary>
    public Texture soundOn;
    public Texture soundOff;
    public bool isEffectMuted;
    public bool isMusicMuted;
    public bool isHapticEnabled = true;
    /// <summary>Seconds the pop-up takes to grow or shrink.</summary>
    public float popupSeconds = 0.5f;
    // The grow or shrink under way; a new one replaces it, so a close never lands after a reopen.
    TweenHandle popupTween;

    protected override void OnEnable()
    {
        // Read every time, so the pop-up always opens with what is stored.
        isEffectMuted = Prefs.GetInt("MuteEffects", 0) == 1;
        isMusicMuted = Prefs.GetInt("MuteMusic", 0) == 1;
        isHapticEnabled = Prefs.GetInt("HapticEnabled", 1) == 1;
        UpdateSetting();
    }

    /// <summary>The reset's confirmation, over the pop-up.</summary>
    public GameObject resetCard;
    public PrivacyEntry privacy;

    // Esc or Back closes the reset's card, else the pop-up, as a press beside its card does.
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape) && !Input.GetKeyDown(Key.Back)) return;
        if (resetCard != null && resetCard.activeSelf) HideResetCard();
        else if (SettingPopup != null && SettingPopup.activeSelf) HideSettingPopup();
    }

    public void Privacy() => privacy?.Open();

    public void ShowResetCard() => resetCard?.SetActive(true);

    public void HideResetCard() => resetCard?.SetActive(false);

    /// <summary>Forgets the stars, Continue and the gauntlet's best; the settings and the album stay.</summary>
    public void ResetProgress()
    {
        var e = GameEngine.Require();
        LevelProgress.Of(e).Reset();
        ExtraSettings.Current?.ForgetBest();
        GameObject.FindObjectOfType<ContinueButton>()?.Show();
        e.trace.Emit("progress_reset");
        HideResetCard();
    }

    public void Quit() => Application.Quit();

    /// <summary>The language row's button text.</summary>
    public Text languageText;

    // A home scene made again for a new language opens with the pop-up up, as it was left.
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameEngine, object> reopenSettings = new();

    /// <summary>What the language row shows: the system's choice, or the language by its own name.</summary>
    public static string LanguageName()
    {
        int choice = GameEngine.Current is { } e ? Strings.Chosen(e) : 0;
        return choice == 0 ? Strings.T("settings.languageSystem") : Strings.T("language." + Strings.Codes[choice - 1]);
    }

    /// <summary>
    /// The next language (system, then each shipped one). Every text is made with its scene, so the
    /// home screen is made again in the new language.
    /// </summary>
    public void LanguageClick()
    {
        var e = GameEngine.Require();
        Strings.Choose(e, (Strings.Chosen(e) + 1) % (Strings.Codes.Length + 1));
        e.trace.Emit("language", w => w.WriteString("code", Strings.Current));
        reopenSettings.AddOrUpdate(e, this);
        e.scenes.LoadScene("Home");
    }

    protected override void Start()
    {
        var e = GameEngine.Current;
        if (e == null || !reopenSettings.TryGetValue(e, out _)) return;
        reopenSettings.Remove(e);
        BGPopup.SetActive(true);
        SettingPopup.SetActive(true);
        SettingPopup.transform.localScale = Vector3.One;
    }

    public void UpdateSetting()
    {
        effectButton.texture = isEffectMuted ? soundOff : soundOn;
        musicButton.texture = isMusicMuted ? soundOff : soundOn;
        hapticButton.texture = isHapticEnabled ? soundOn : soundOff;
    }

    public void EffectSoundChangeClick()
    {
        isEffectMuted = !isEffectMuted;
        Prefs.SetInt("MuteEffects", isEffectMuted ? 1 : 0);
        AudioManager.Instance.MuteEffects(isEffectMuted);
        UpdateSetting();
    }

    public void MusicSoundChangeClick()
    {
        isMusicMuted = !isMusicMuted;
        Prefs.SetInt("MuteMusic", isMusicMuted ? 1 : 0);
        AudioManager.Instance.MuteMusic(isMusicMuted);
        UpdateSetting();
    }

    public void HapticChangeClick()
    {
        isHapticEnabled = !isHapticEnabled;
        Prefs.SetInt("HapticEnabled", isHapticEnabled ? 1 : 0);
        VibrationManager.Instance.ToggleHaptic(isHapticEnabled);
        UpdateSetting();
    }

    public void ShowSettingPopUp()
    {
        popupTween?.Kill();
        BGPopup.SetActive(true);
        SettingPopup.SetActive(true);
        SettingPopup.transform.localScale = Vector3.Zero;
        popupTween = Tween.Scale(SettingPopup.transform, Vector3.One, popupSeconds, Ease.OutBack);
    }

    public void HideSettingPopup()
    {
        popupTween?.Kill();
        popupTween = Tween.Scale(SettingPopup.transform, Vector3.Zero, popupSeconds, Ease.InBack)
            .OnComplete(() =>
            {
                BGPopup.SetActive(false);
                SettingPopup.SetActive(false);
            });
    }

    public void LoadListGame() => GameEngine.Require().scenes.LoadScene("MainScene");
    public void LoadGamePlay() => GameEngine.Require().scenes.LoadScene("GamePlay");
}
