using System.Reflection;
using System.Text;
using System.Text.Json;
using TapTrials.Game.Ads;
using TapTrials.Game.Core;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Roster;
using TapTrials.Game.Scenes;
using TapTrials.Game.Shell;
using TapTrials.Services;
using TapTrials.Services.Ads;
using TapTrials.Services.Camera;
using TapTrials.Services.Consent;
using TapTrials.Services.DirectAds;
using TapTrials.Services.RemoteConfig;
using TapTrials.Services.Telemetry;

namespace TapTrials.Game.Host;

/// <summary>One run of the game: the engine, the platform services and the scenes, headless or windowed.</summary>
public sealed class GameApp : IScriptGame, IDisposable
{
    public readonly GameEngine engine;
    public readonly GameContext context;
    public readonly PlaySession session;
    public readonly DesktopHaptics haptics = new();
    public readonly DesktopAnalytics analytics;
    static readonly string[] Panels = { "win", "lose" };
    static readonly string[] ScriptKeys = { "remoteConfig", "ads", "directAds", "consent", "noAds", "camera", "telemetry" };
    static readonly string[] TelemetryKeys = { "collector", "failNetwork", "upload", "testEvents" };

    /// <summary>The deployment file shipped beside the game.</summary>
    public static string DefaultDeploymentFile => Path.Combine(AppContext.BaseDirectory, "deployment.json");

    public readonly Deployment deployment;
    /// <summary>Where remote values come from; the deployment's source unless a script or a test says otherwise.</summary>
    public RemoteConfigSource remoteSource;
    /// <summary>How the local ad network answers; the deployment's settings unless a script or a test says otherwise.</summary>
    public AdNetworkSettings adSettings;
    /// <summary>How the direct network answers; the deployment's unless a script or a test says otherwise.</summary>
    public DirectAdSettings directAdSettings;
    /// <summary>How the consent service answers (geography, stored status, failures).</summary>
    public DesktopConsentSettings consentSettings = new();
    /// <summary>Fetch remote values whatever the first scene (set by a script's "remoteConfig").</summary>
    public bool fetchOnAnyStart;
    /// <summary>Ads switched off before anything starts (--no-ads, a script's "noAds").</summary>
    public bool noAds;
    public DesktopRemoteConfig remoteConfig { get; private set; }
    public DesktopAttribution attribution { get; private set; }
    public LocalAdNetwork adNetwork { get; private set; }
    public DirectAdNetwork directAds { get; private set; }
    public DesktopConsent consent { get; private set; }
    /// <summary>Where analytics and attribution records go: the queue, the files, the collector.</summary>
    public readonly TelemetryClient telemetry;
    /// <summary>A collector for this run only (--collector, a script's "telemetry"); the deployment's headers are not sent to it.</summary>
    public Uri collector;
    /// <summary>Every upload of this run fails to connect (a script's "telemetry": {"failNetwork": true}).</summary>
    public bool failNetwork;
    /// <summary>The player's upload switch; false for this run also by --upload off or a script.</summary>
    public bool upload = true;
    /// <summary>Events logged at start to try a collector (a script's "testEvents").</summary>
    public int testEvents;
    readonly string deploymentProblem;
    bool servicesStarted;

    public GameApp(EngineOptions options, IGraphics graphics = null, IAudioBackend audio = null, string deploymentFile = null)
    {
        Application.targetFrameRate = 120;
        engine = new GameEngine(options, graphics, audio);
        // What a run of play holds is this engine's, so every run starts afresh, as every start of the app does.
        session = PlaySession.Of(engine);
        var gallery = new DesktopGallery(engine, engine.paths.PicturesDir);
        var warn = (Action<string>)(m => engine.log.Warning(m));
        var identity = new TelemetryIdentity(TelemetryIdentity.LoadInstallId(engine.paths.ConfigDir, warn), GameVersion, TelemetryIdentity.ThisPlatform());
        telemetry = new TelemetryClient(engine, identity, Path.Combine(engine.paths.DataDir, TelemetryClient.QueueFile), null);
        upload = UploadSwitch.Load(engine.paths.ConfigDir, warn);
        analytics = new DesktopAnalytics(engine, Path.Combine(engine.paths.DataDir, DesktopAnalytics.FileName), telemetry);
        context = new GameContext(engine, haptics, gallery, analytics);
        GameScenes.Register(context);
        deployment = Deployment.Load(deploymentFile ?? DefaultDeploymentFile);
        if (deployment.adsUsable)
        {
            adSettings = new AdNetworkSettings();
            if (deployment.ads is JsonElement json)
            {
                try { adSettings = AdNetworkSettings.Parse(json, adSettings, (ptr, msg) => new FormatException($"{deployment.file}: \"ads{ptr}\": {msg}")); }
                catch (FormatException ex) { deploymentProblem = ex.Message; }
            }
            directAdSettings = new DirectAdSettings();
            if (deployment.directAds is JsonElement direct && deploymentProblem == null)
            {
                try { directAdSettings = DirectAdSettings.Parse(direct, directAdSettings, (ptr, msg) => new FormatException($"{deployment.file}: \"directAds{ptr}\": {msg}")); }
                catch (FormatException ex) { deploymentProblem = ex.Message; }
            }
            remoteSource = RemoteConfigSource.FromText(deployment.remoteConfigSource);
        }
        else deploymentProblem = deployment.error;
    }

    public void Boot(int buildIndex = 0) { StartServices(); StartupStages.Mark("services"); engine.Boot(buildIndex); }
    public void Boot(string scene) { StartServices(); engine.Boot(scene); }

    /// <summary>The game's version, as uploads and every event carry it.</summary>
    public static string GameVersion { get; } = ReadVersion();

    static string ReadVersion()
    {
        var v = typeof(GameApp).Assembly.GetCustomAttributes(typeof(AssemblyInformationalVersionAttribute), false)
            .OfType<AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "0.0.0";
        int plus = v.IndexOf('+');
        return plus < 0 ? v : v[..plus];
    }

    /// <summary>The uploads of this run: the deployment's collector, or the run's own without the deployment's headers.</summary>
    void StartTelemetry()
    {
        var settings = (deploymentProblem == null ? deployment.telemetry : null) ?? new TelemetryOptions();
        if (collector != null)
        {
            settings = settings.Clone();
            settings.endpoint = collector;
            // A key meant for the studio's collector is not handed to another.
            if (deployment.telemetry?.endpoint is not Uri own || own.Host != collector.Host || own.Port != collector.Port) settings.headers.Clear();
        }
        if (failNetwork) { settings = settings.Clone(); settings.failNetwork = true; }
        telemetry.StartUploads(settings, () => upload && consent?.declined != true);
        for (int i = 0; i < testEvents; i++) analytics.LogEvent("telemetry_test", AnalyticsParameter.Number("n", i));
    }

    /// <summary>The platform's monetisation services, made once, just before the first scene.</summary>
    void StartServices()
    {
        if (servicesStarted) return;
        servicesStarted = true;
        // The three stored settings are switches: anything else on disk reads as the default, with a warning.
        foreach (var key in SettingNames) engine.settings.SetRange(key, 0, 1);
        StartTelemetry();
        context.fetchOnAnyStart = fetchOnAnyStart;
        context.noAdsAtStart = noAds;
        context.deployment = deployment;
        if (deploymentProblem != null)
        {
            // One line, and the game plays on without ads.
            engine.log.Warning($"{deploymentProblem}; the game runs without ads.");
            return;
        }
        attribution = new DesktopAttribution(engine, Path.Combine(engine.paths.DataDir, DesktopAttribution.FileName), telemetry);
        remoteConfig = new DesktopRemoteConfig(engine, remoteSource)
        {
            userAgent = telemetry.userAgent,
            cacheFile = Path.Combine(engine.paths.CacheDir, "remote-config.json"),
        };
        var creatives = new HouseAdCreatives();
        adNetwork = new LocalAdNetwork(engine, adSettings) { creatives = creatives };
        directAds = new DirectAdNetwork(engine, directAdSettings) { creatives = creatives };
        consent = new DesktopConsent(engine, consentSettings);
        context.directAds = directAds;
        context.consent = consent;
        context.attribution = attribution;
        context.remoteConfig = remoteConfig;
        context.mediation = adNetwork;
        context.creatives = creatives;
    }

    public IReadOnlyCollection<string> scriptKeys => ScriptKeys;

    /// <summary>The game's stored settings: three switches.</summary>
    public static readonly string[] SettingNames = { "MuteEffects", "MuteMusic", "HapticEnabled" };
    public IReadOnlyCollection<string> settingNames => SettingNames;

    public object ParseScriptKey(string key, JsonElement v, Func<string, string, PlayScriptException> error)
    {
        switch (key)
        {
            case "remoteConfig":
                if (v.ValueKind == JsonValueKind.String)
                {
                    return v.GetString() switch
                    {
                        "failed" => RemoteConfigSource.Failing("the play script fails the fetch"),
                        "pending" => RemoteConfigSource.Pending,
                        _ => throw error("", "\"remoteConfig\" is an object of text values, \"failed\" or \"pending\"."),
                    };
                }
                if (v.ValueKind != JsonValueKind.Object) throw error("", "\"remoteConfig\" is an object of text values, \"failed\" or \"pending\".");
                var values = new Dictionary<string, string>();
                foreach (var p in v.EnumerateObject())
                {
                    var at = "/" + p.Name.Replace("~", "~0").Replace("/", "~1");
                    var shown = LogText.Clip(p.Name);
                    if (p.Name.Length > MaxRemoteKey) throw error(at, $"remote key \"{shown}\" is longer than {MaxRemoteKey} characters.");
                    if (p.Value.ValueKind != JsonValueKind.String) throw error(at, $"remote value \"{shown}\" must be text, like \"45\" or \"true\".");
                    if (p.Value.GetString().Length > MaxRemoteValue) throw error(at, $"remote value \"{shown}\" is longer than {MaxRemoteValue} characters.");
                    if (!values.TryAdd(p.Name, p.Value.GetString())) throw error(at, $"remote key \"{shown}\" is given twice.");
                }
                return RemoteConfigSource.Values(values);
            case "ads":
                if (v.ValueKind != JsonValueKind.Object) throw error("", "\"ads\" is an object of the ad network's behaviour per format.");
                return AdNetworkSettings.Parse(v, adSettings ?? new AdNetworkSettings(), (ptr, msg) => error(ptr, msg));
            case "directAds":
                if (v.ValueKind != JsonValueKind.Object) throw error("", "\"directAds\" is an object of the direct network's behaviour per format.");
                return DirectAdSettings.Parse(v, directAdSettings ?? new DirectAdSettings(), (ptr, msg) => error(ptr, msg));
            case "consent":
                if (v.ValueKind != JsonValueKind.Object) throw error("", "\"consent\" is an object of the consent service's state, like {\"geography\": \"EEA\"}.");
                return DesktopConsentSettings.Parse(v, consentSettings, (ptr, msg) => error(ptr, msg));
            case "camera":
                return CameraSourceOptions.Parse(v, (ptr, msg) => error(ptr, msg));
            case "noAds":
                if (v.ValueKind != JsonValueKind.True && v.ValueKind != JsonValueKind.False) throw error("", "\"noAds\" must be true or false.");
                return v.GetBoolean();
            case "telemetry":
                return ParseTelemetry(v, (ptr, msg) => error(ptr, msg));
        }
        return null;
    }

    public void ApplyScriptKey(string key, object value)
    {
        switch (key)
        {
            case "remoteConfig": remoteSource = (RemoteConfigSource)value; fetchOnAnyStart = true; break;
            case "ads": adSettings = (AdNetworkSettings)value; break;
            case "directAds": directAdSettings = (DirectAdSettings)value; break;
            case "consent": consentSettings = (DesktopConsentSettings)value; fetchOnAnyStart = true; break;
            case "noAds": noAds = (bool)value; break;
            case "telemetry":
                var t = (ScriptTelemetry)value;
                if (t.collector != null) collector = t.collector;
                failNetwork |= t.failNetwork;
                if (t.upload == false) upload = false;
                testEvents = t.testEvents;
                break;
            case "camera": session.cameras = ((CameraSourceOptions)value).Create; break;
        }
    }

    /// <summary>The longest remote key and value a script may give: longer ones are a pasted file, not a setting.</summary>
    public const int MaxRemoteKey = 100, MaxRemoteValue = 1000;

    sealed record ScriptTelemetry(Uri collector, bool failNetwork, bool? upload, int testEvents);

    static ScriptTelemetry ParseTelemetry(JsonElement v, Func<string, string, Exception> error)
    {
        Uri collector = null;
        bool fail = false;
        bool? upload = null;
        int tests = 0;
        foreach (var (p, at) in SettingsJson.Members(v, "", "\"telemetry\"", TelemetryKeys, error))
        {
            switch (p.Name)
            {
                case "collector":
                    if (p.Value.ValueKind != JsonValueKind.String) throw error(at, "\"collector\" must be an http:// or https:// address.");
                    collector = TelemetryOptions.Endpoint(p.Value.GetString(), out var problem) ?? throw error(at, $"\"collector\" {problem}.");
                    break;
                case "failNetwork": fail = SettingsJson.Flag(p.Value, at, p.Name, error); break;
                case "upload": upload = SettingsJson.Flag(p.Value, at, p.Name, error); break;
                case "testEvents":
                    if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out tests) || tests < 0 || tests > 1_000_000)
                        throw error(at, "\"testEvents\" must be a whole number from 0 to 1000000.");
                    break;
            }
        }
        return new ScriptTelemetry(collector, fail, upload, tests);
    }

    public IReadOnlyCollection<string> panelNames => Panels;
    public int levelCount => PlayOrder.Roster.Count;
    public void SetStartLevel(int level) => session.level = level;
    public int LevelIndex(string script) => PlayOrder.IndexOf(script);

    public LevelManager levelManager => GameObject.FindObjectOfType<LevelManager>();

    /// <summary>
    /// The first component of the active level, or null when there is no level manager, no active
    /// level or no component on it.
    /// </summary>
    public object PathRoot()
    {
        var level = levelManager?.activeLevel;
        return level != null && level.Components.Count > 0 ? level.Components[0] : null;
    }

    /// <summary>
    /// False while the scene has no EndLevel. Any name other than "win" is answered for the lose
    /// panel, so pass only names from panelNames.
    /// </summary>
    public bool IsPanelShown(string panel)
    {
        var end = GameObject.FindObjectOfType<EndLevel>();
        if (end == null) return false;
        var go = panel == "win" ? end.winPanel : end.loseLevel;
        return go != null && go.activeInHierarchy;
    }

    /// <summary>The roster as JSON lines for tools: index, script and title.</summary>
    public static string RosterJson()
    {
        using var ms = new MemoryStream();
        using (var w = new System.Text.Json.Utf8JsonWriter(ms, new System.Text.Json.JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            for (int i = 0; i < PlayOrder.Roster.Count; i++)
            {
                var e = PlayOrder.Roster[i];
                w.WriteStartObject();
                w.WriteNumber("index", i);
                w.WriteString("name", e.name);
                w.WriteString("script", e.script);
                w.WriteString("title", "LEVEL " + (i + 1));
                w.WriteString("hint", e.hint);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public void Dispose()
    {
        // The engine goes first, so its service thread has stopped before the HTTP client is
        // closed. The client is null if Boot never ran or the deployment had a problem.
        engine.Dispose();
        // Its HTTP client outlives the service thread the engine stopped.
        remoteConfig?.Dispose();
    }
}
