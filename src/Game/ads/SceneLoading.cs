using TapTrials.Game.Ads;
using TapTrials.Game.Core;

namespace TapTrials.Game.Ads;

/// <summary>
/// The start-up screen: aims for 120 frames per second, shows the loading overlay while the
/// app-open ad has its chance, then opens the scene at build index 1. It stays alive for the
/// rest of the run and watches the network, showing the no-internet pop-up over any scene.
/// </summary>
public sealed class SceneLoading : Component
{
    public static SceneLoading Instance;
    public GameObject openLoadObject;
    /// <summary>The progress bar; optional.</summary>
    public Image filledImage;
    public GameObject NoInternetPopUp;
    /// <summary>How long the device must stay offline before the pop-up shows, seconds.</summary>
    public float checkInterval = 30f;
    public bool isLoadingOpen;
    /// <summary>The longest loading wait, seconds.</summary>
    public float openTime = 15f;

    /// <summary>Whether <see cref="OpenSettings"/> has a settings screen to open here; the pop-up shows its button only then.</summary>
    public static bool canOpenSettings => false;

    protected override void Awake()
    {
        Application.targetFrameRate = 120;
        // A duplicate goes before it starts anything: one watch, one loading wait per run.
        if (!LongLived.Claim(ref Instance, this)) return;
        StartRoutine(CheckInternetConnection());
        StartRoutine(OpenAdsLoading());
    }

    protected override void OnDestroy() => LongLived.Release(ref Instance, this);

    public void ShowNoInternetPopUp() => NoInternetPopUp.SetActive(true);

    public void HidenNoInternetPopUp() => NoInternetPopUp.SetActive(false);

    public bool IsInternetConnected() => GameEngine.Require().network.reachability != NetworkReachability.NotReachable;

    /// <summary>Opens the device's settings screen. Only a phone has one to open: on the desktop this does nothing.</summary>
    public void OpenSettings() { }

    /// <summary>Ends the loading wait early because an app-open ad is ready; bound to the app-open ad's loaded event.</summary>
    public void OpenAdsLoaded()
    {
        if (noadsActive || !isLoadingOpen) return;
        isLoadingOpen = false;
        ShowAppOpenAds();
    }

    bool left;

    /// <summary>The player left the start-up screen for a level (a house ad's link): the overlay goes now and the wait opens nothing after it.</summary>
    public void LeaveLoading()
    {
        if (left || !isLoadingOpen && openLoadObject != null && !openLoadObject.activeSelf) return;
        left = true;
        isLoadingOpen = false;
        if (openLoadObject != null) openLoadObject.SetActive(false);
    }

    static bool noadsActive => AdsIntegration.Instance?.noadsActive ?? false;
    static void ShowAppOpenAds() => AdsIntegration.Instance?.openController?.ShowAppOpenAds();

    IEnumerator<Wait> OpenAdsLoading()
    {
        float t = 0;
        isLoadingOpen = true;
        openLoadObject.SetActive(true);
        if (filledImage != null) filledImage.fillAmount = 0;
        while (t < openTime && isLoadingOpen)
        {
            t += Time.deltaTime;
            if (filledImage != null) filledImage.fillAmount = t / openTime;
            yield return Wait.EndOfFrame;
        }
        if (filledImage != null) filledImage.fillAmount = 1;
        isLoadingOpen = false;
        if (left) yield break;
        ShowAppOpenAds();
        yield return Wait.Seconds(1f);
        if (left) yield break;
        openLoadObject.SetActive(false);
        GameEngine.Require().scenes.LoadScene(1);
    }

    IEnumerator<Wait> CheckInternetConnection()
    {
        bool wasDisconnected = false;
        while (true)
        {
            if (!IsInternetConnected())
            {
                // The network is not looked at again until this wait is over.
                if (!wasDisconnected) yield return Wait.Seconds(checkInterval);
                if (!IsInternetConnected())
                {
                    ShowNoInternetPopUp();
                    wasDisconnected = true;
                }
            }
            else if (wasDisconnected)
            {
                HidenNoInternetPopUp();
                wasDisconnected = false;
            }
            yield return Wait.Seconds(0.1f);
        }
    }
}
