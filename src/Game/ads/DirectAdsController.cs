using TapTrials.Game.Core;
using TapTrials.Services.Attribution;
using TapTrials.Services.DirectAds;

namespace TapTrials.Game.Ads;

/// <summary>
/// The one controller of the direct ad network: starts it once the remote configuration allows
/// ads, logs its adapters, loads the native ads when it is ready, opens its ad inspector (F12 in
/// the window), and reports the banner's revenue to attribution (never to analytics).
/// </summary>
public sealed class DirectAdsController : Component
{
    public static DirectAdsController Instance;
    /// <summary>The direct SDK has reported its start complete.</summary>
    /// <summary>The direct network reported its start in this run.</summary>
    public static bool _isInitialized
    {
        get => PlaySession.Current.directAdsStarted;
        set => PlaySession.Current.directAdsStarted = value;
    }
    public BannerViewController bannerAds;
    /// <summary>The direct SDK and the attribution SDK, set with the scene.</summary>
    public IDirectAdsSdk sdk;
    public IAttribution attribution;
    /// <summary>The mediated side, whose app-open ad a closed inspector must not bring; set with the scene.</summary>
    public AdsIntegration ads;

    protected override void Awake() => LongLived.Claim(ref Instance, this);

    protected override void OnDestroy() => LongLived.Release(ref Instance, this);

    protected override void Update()
    {
        // The key a developer reaches for to look inside.
        if (Input.GetKeyDown(Key.F12)) OpenAdInspector();
    }

    public void StartInitDirectAds()
    {
        if (_isInitialized || sdk == null) return;
        sdk.Initialize(status => RunOnMainThread(() => OnInitialized(status)));
    }

    void OnInitialized(InitializationStatus initStatus)
    {
        if (initStatus == null) return;
        var map = initStatus.AdapterStatusMap;
        foreach (var (name, status) in map) Debug.Log(string.Format("Adapter {0} is {1}", name, status.InitializationState));
        foreach (var (name, status) in map)
        {
            if (status.InitializationState == AdapterState.NotReady) Debug.Log("Adapter: " + name + " not ready.");
            else if (status.InitializationState == AdapterState.Ready) Debug.Log("Adapter: " + name + " is initialized.");
        }
        Debug.Log("Direct ads initialization complete.");
        _isInitialized = true;
        NativeAdsManager.Instance?.LoadAllAds();
    }

    public void OpenAdInspector()
    {
        Debug.Log("Opening ad Inspector.");
        if (sdk == null)
        {
            Debug.Log("Ad Inspector failed to open with error: no direct ad network in this run.");
            return;
        }
        sdk.OpenAdInspector(error => RunOnMainThread(() =>
        {
            if (error != null) Debug.Log("Ad Inspector failed to open with error: " + error);
            else
            {
                Debug.Log("Ad Inspector opened successfully.");
                // Closing it is no return from elsewhere: no app-open ad follows.
                var open = ads?.openController;
                if (open != null) open.isBlockOpenAds = true;
            }
        }));
    }

    /// <summary>A paid impression of the direct banner: to attribution only, never to analytics.</summary>
    public void ReportRevenueToAttribution(AdValue adValue)
    {
        // The micro-units as a single-precision amount; the quotient goes on in double precision.
        float micros = adValue.Value;
        AdRevenue.Report(new PaidImpression(AttributionSources.Direct, micros / 1000000f, adValue.CurrencyCode), null, attribution);
    }
}
