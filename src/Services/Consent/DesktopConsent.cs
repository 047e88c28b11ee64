using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using TapTrials.Engine;

namespace TapTrials.Services.Consent;

/// <summary>
/// The desktop stand-in for the phone's consent SDK. Like the SDK it stands for, every call returns
/// at once and every handler is called later on the service's own thread ("consent"), at the
/// engine's next tick at the earliest; a caller hands its work to the main thread itself. The form
/// is drawn by the game's <see cref="IConsentFormDisplay"/>.
/// <para>
/// Outside the European Economic Area consent is not required. Inside it, it is required until the
/// user accepts or declines, and obtained from then on. A request's debug geography stands in for
/// this machine's own only when <see cref="HashedDeviceId"/> is in the request's test devices.
/// </para>
/// <para>
/// The status and the user's choice are kept in <see cref="FileName"/> in the user's config folder,
/// written whole to a temporary file and renamed whenever an answer changes them, so a choice
/// lasts between runs. A store that cannot be read as one reads as unknown, with one warning; the
/// next write replaces it.
/// </para>
/// </summary>
public sealed class DesktopConsent : IConsentSdk, IDisposable
{
    public const string ThreadName = "consent";
    public const string FileName = PlayerStore.ConsentName;

    const string Accepted = "accepted", Declined = "declined";
    static readonly UTF8Encoding StrictUtf8 = new(false, true);
    static readonly Lazy<string> hashedId = new(ReadHashedDeviceId);

    sealed class Form : IConsentForm
    {
        public readonly DesktopConsent owner;
        /// <summary>Behind the owner's gate: a form is shown once.</summary>
        public bool spent;
        public Form(DesktopConsent owner, long serial) { this.owner = owner; this.serial = serial; }
        public long serial { get; }
    }

    readonly GameEngine engine;
    readonly ServiceCore core;
    // Everything below that both threads touch is behind this lock; no handler is called inside it.
    readonly object gate = new();
    ConsentStatus status;
    // What the user chose (Accepted, Declined) or null: it outlives a stay outside the area.
    string? choice;
    bool available, showing, hinted;
    long formCount;
    // Only ever used on the service's thread.
    bool saveWarned;
    volatile IConsentFormDisplay? displayTarget;
    volatile DesktopConsentSettings current;

    public readonly string filePath;
    readonly JsonFile store;

    public DesktopConsent(GameEngine engine, DesktopConsentSettings? settings = null)
    {
        this.engine = engine ?? throw new ArgumentNullException(nameof(engine));
        current = settings ?? new DesktopConsentSettings();
        store = engine.store.consent;
        filePath = store.path;
        // A preset stands for what the store holds; the store itself is not read.
        if (current.stored is ConsentStatus preset) status = preset;
        else Load();
        core = new ServiceCore(engine, ThreadName, "Consent");
    }

    bool disposed => core.isDisposed;

    /// <summary>Read by every new call; a change applies from the next call on.</summary>
    public DesktopConsentSettings settings
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Where forms appear; null until the game's form exists (shows fail meanwhile).</summary>
    public IConsentFormDisplay? display
    {
        get => displayTarget;
        set => displayTarget = value;
    }

    /// <summary>
    /// This machine's hashed identifier, as a request's test devices name it: the MD5 of the machine
    /// id, 32 upper-case hexadecimal characters. The machine id is the one systemd writes to
    /// /etc/machine-id, or D-Bus's copy in /var/lib/dbus/machine-id, without its line end; a machine
    /// with neither is known by its host name.
    /// </summary>
    public static string HashedDeviceId() => hashedId.Value;

    static string ReadHashedDeviceId()
    {
        var id = MachineId("/etc/machine-id") ?? MachineId("/var/lib/dbus/machine-id") ?? Environment.MachineName;
        return Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(id)));
    }

    static string? MachineId(string file)
    {
        try
        {
            var id = File.ReadAllText(file).Trim();
            return id.Length > 0 ? id : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    // The SDK ------------------------------------------------------------------------------------

    public ConsentStatus consentStatus
    {
        get { lock (gate) return status; }
    }

    /// <summary>The user's last choice was to decline (read by the game's telemetry: no upload then).</summary>
    public bool declined
    {
        get { lock (gate) return choice == Declined; }
    }

    public void Update(ConsentRequestParameters? request, Action<string?> onUpdated)
    {
        if (disposed) return;
        var s = current;
        // As the call finds the network, not as it is when the answer comes.
        bool offline = engine.network.reachability == NetworkReachability.NotReachable;
        bool underAge = request?.TagForUnderAgeOfConsent ?? false;
        var debug = request?.ConsentDebugSettings;
        var geography = debug?.DebugGeography ?? DebugGeography.Disabled;
        var testDevices = debug?.TestDeviceHashedIds?.ToArray() ?? Array.Empty<string>();
        Later(() => Updated(s, offline, underAge, geography, testDevices, onUpdated));
    }

    void Updated(DesktopConsentSettings s, bool offline, bool underAge, DebugGeography geography, string[] testDevices, Action<string?> onUpdated)
    {
        string? error = offline ? "the device is offline" : s.updateFails ? "the consent server could not be reached" : null;
        if (error != null)
        {
            Trace("update", w => w.WriteString("error", error));
            Raise("update", () => onUpdated?.Invoke(error));
            return;
        }
        bool debugging = geography is DebugGeography.EEA or DebugGeography.NotEEA;
        bool listed = debugging && Array.IndexOf(testDevices, HashedDeviceId()) >= 0;
        bool eea = listed ? geography == DebugGeography.EEA : s.inEea;
        bool hint = false;
        ConsentStatus now;
        string? chosen;
        bool changed;
        lock (gate)
        {
            var before = status;
            status = !eea ? ConsentStatus.NotRequired
                : choice != null || status == ConsentStatus.Obtained ? ConsentStatus.Obtained
                : ConsentStatus.Required;
            // No one under the age of consent is asked for it.
            available = s.formAvailable && !underAge;
            now = status;
            chosen = choice;
            changed = now != before;
            if (debugging && !listed && !hinted) hint = hinted = true;
        }
        // Once a run: where a developer finds the identifier to list.
        if (hint) engine.log.Info($"Consent: this device is not among the request's test devices, so its debug geography does not apply; the hashed id of this device is {HashedDeviceId()}.");
        Trace("update", w =>
        {
            w.WriteString("status", DesktopConsentSettings.NameOf(now));
            w.WriteString("geography", eea ? "EEA" : "notEEA");
            w.WriteBoolean("debugGeography", listed);
        });
        if (changed) Save(now, chosen);
        Raise("update", () => onUpdated?.Invoke(null));
    }

    public bool IsConsentFormAvailable()
    {
        bool can;
        lock (gate) can = available;
        Trace("available", w => w.WriteBoolean("available", can));
        return can;
    }

    public void LoadForm(Action<IConsentForm?, string?> onLoaded)
    {
        if (disposed) return;
        var s = current;
        Later(() =>
        {
            bool can;
            lock (gate) can = available;
            string? error = !can ? "no consent form is available" : s.loadFails ? "the consent form failed to load" : null;
            if (error != null)
            {
                Trace("load", w => w.WriteString("error", error));
                Raise("load", () => onLoaded?.Invoke(null, error));
                return;
            }
            var form = new Form(this, Interlocked.Increment(ref formCount));
            Trace("load", w => w.WriteNumber("form", form.serial));
            Raise("load", () => onLoaded?.Invoke(form, null));
        });
    }

    public void ShowForm(IConsentForm? form, Action<string?> onDismissed)
    {
        if (disposed) return;
        var s = current;
        var target = displayTarget;
        Later(() => Show(form, s, target, onDismissed));
    }

    void Show(IConsentForm? given, DesktopConsentSettings s, IConsentFormDisplay? target, Action<string?> onDismissed)
    {
        var form = given as Form;
        string? error;
        ConsentStatus now;
        lock (gate)
        {
            error = given == null ? "no form was given"
                : form == null || form.owner != this ? "the form was not loaded by this consent service"
                : form.spent ? "the form was shown already; a new one must be loaded"
                : showing ? "another consent form is on screen"
                : s.showFails ? "the consent form failed to show"
                : target == null ? "there is no consent form display"
                : null;
            // No error means a form of ours and a display.
            if (error == null) form!.spent = showing = true;
            now = status;
        }
        if (error != null)
        {
            Trace("show", w => w.WriteString("error", error));
            Raise("dismissal", () => onDismissed?.Invoke(error));
            return;
        }
        Trace("show", w => { w.WriteNumber("form", form!.serial); w.WriteString("status", DesktopConsentSettings.NameOf(now)); });
        int answered = 0;
        var session = new ConsentFormSession { form = form!.serial };
        session.onChoice = c =>
        {
            if (Interlocked.Exchange(ref answered, 1) != 0) return;
            Later(() => Chosen(c, onDismissed));
        };
        engine.RunOnMainThread(() =>
        {
            try { target!.ShowForm(session); }
            catch (Exception ex)
            {
                if (Interlocked.Exchange(ref answered, 1) != 0) return;
                var why = $"the display failed to show the form ({ex.GetType().Name}: {LogText.OneLine(ex.Message)})";
                Later(() =>
                {
                    lock (gate) showing = false;
                    Trace("show", w => w.WriteString("error", why));
                    Raise("dismissal", () => onDismissed?.Invoke(why));
                });
            }
        });
    }

    void Chosen(ConsentChoice made, Action<string?> onDismissed)
    {
        var answer = made switch { ConsentChoice.Accept => Accepted, ConsentChoice.Decline => Declined, _ => null };
        ConsentStatus now;
        string? chosen;
        bool changed;
        lock (gate)
        {
            showing = false;
            var before = (status, choice);
            if (answer != null)
            {
                choice = answer;
                // Where nothing is required, a choice is kept but changes nothing.
                if (status != ConsentStatus.NotRequired) status = ConsentStatus.Obtained;
            }
            now = status;
            chosen = choice;
            changed = (now, chosen) != before;
        }
        Trace("choice", w =>
        {
            w.WriteString("choice", answer == Accepted ? "accept" : answer == Declined ? "decline" : "dismissed");
            w.WriteString("status", DesktopConsentSettings.NameOf(now));
        });
        if (changed) Save(now, chosen);
        Raise("dismissal", () => onDismissed?.Invoke(null));
    }

    // The store ------------------------------------------------------------------------------------

    void Load()
    {
        var bytes = store.ReadBytes(out var unreadable);
        if (unreadable != null)
        {
            Corrupt($"unreadable ({LogText.OneLine(unreadable)})");
            return;
        }
        if (bytes == null) return;
        var problem = Read(bytes, out var read, out var readChoice);
        if (problem != null) { Corrupt(problem); return; }
        status = read;
        choice = readChoice;
    }

    void Corrupt(string problem) =>
        engine.log.Warning($"Consent: the store {filePath} is {problem}; the consent status reads as unknown until the next answer replaces it.");

    /// <summary>The store is one JSON object: "status" (required), and "choice" once the user has made one.</summary>
    static string? Read(ReadOnlySpan<byte> bytes, out ConsentStatus status, out string? choice)
    {
        status = ConsentStatus.Unknown;
        choice = null;
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        string text;
        try { text = StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { return "not UTF-8 text"; }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"not a JSON object (found {LogText.Kind(root)})";
            if (!root.TryGetProperty("status", out var s)) return "without a \"status\"";
            if (DesktopConsentSettings.StatusNamed(s.ValueKind == JsonValueKind.String ? s.GetString() : null) is not ConsentStatus read)
                return $"of an unknown status ({(s.ValueKind == JsonValueKind.String ? "\"" + LogText.Clip(s.GetString()) + "\"" : LogText.Kind(s))})";
            string? c = null;
            if (root.TryGetProperty("choice", out var cv))
            {
                c = cv.ValueKind == JsonValueKind.String ? cv.GetString() : null;
                if (c != Accepted && c != Declined) return "of an unknown choice";
            }
            status = read;
            choice = c;
            return null;
        }
        catch (JsonException ex) { return $"not JSON ({LogText.OneLine(ex.Message)})"; }
    }

    /// <summary>On the service's thread: the whole store, through a temporary file, so a crash never leaves half of one.</summary>
    void Save(ConsentStatus s, string? c)
    {
        string? problem = null;
        try
        {
            // The latest answer is the user's choice, whatever another instance stored before it.
            store.Update(_ => w =>
            {
                w.WriteStartObject();
                w.WriteString("status", DesktopConsentSettings.NameOf(s));
                if (c != null) w.WriteString("choice", c);
                w.WriteEndObject();
            });
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = LogText.OneLine(ex.Message);
        }
        Trace("stored", w =>
        {
            w.WriteString("status", DesktopConsentSettings.NameOf(s));
            if (problem != null) w.WriteString("error", problem);
        });
        if (problem == null || saveWarned) return;
        saveWarned = true;
        engine.log.Warning($"Consent: cannot write {filePath} ({problem}); the consent status holds for this run only.");
    }

    // Helpers --------------------------------------------------------------------------------------

    void Later(Action job) => core.Later(0, job);

    void Trace(string step, Action<Utf8JsonWriter> fields) =>
        engine.trace.Emit("consent", w => { w.WriteString("step", step); fields?.Invoke(w); });

    void Raise(string what, Action raise) => core.Raise("the " + what, raise);

    /// <summary>Stops the service's thread; anything still due is dropped. Calls after it do nothing.</summary>
    public void Dispose() => core.Dispose();
}
