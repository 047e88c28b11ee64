/*
 * Checks the consent sequence at two depths. Fixture runs a level with the game's form, a
 * DesktopConsent service and, after Start, a ConsentController that updates, loads and shows; its
 * tests read the screen, the logged steps and the stored file. Bare runs the service on an engine
 * without the game and acts as the display itself, so a test can answer a session by hand and see
 * on which thread the answers arrive. The remaining tests cover the device id and the settings
 * parser. Answers come later than the calls, so frames must run between a call and its check.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using TapTrials.Engine;
using TapTrials.Game.Ads;
using TapTrials.Game.Levels;
using TapTrials.Game.Levels.Tap;
using TapTrials.Services.Ads;
using TapTrials.Services.Consent;

namespace TapTrials.Game.Tests;

public class ConsentTests
{
    /// <summary>Not this machine's: no MD5 of a real machine id is this.</summary>
    const string OtherDevice = "0123456789ABCDEF0123456789ABCDEF";

    /// <summary>A level running, the game's consent form, the desktop service drawing with it.</summary>
    sealed class Fixture : IDisposable
    {
        public readonly GameRun run;
        public readonly ConsentForm form;
        public readonly DesktopConsent consent;
        public ConsentController controller;
        /// <summary>
        /// How many errors a test has acknowledged, and how many consent warnings were there before
        /// the fixture's own service was made. Both are offsets into logs that only grow.
        /// </summary>
        int errorsSeen, warningsBefore;

        public Fixture(DesktopConsentSettings settings = null, Action<string> prepareDataDir = null, bool online = true)
        {
            run = new GameRun(prepareDataDir);
            // The network state is forced before the service exists, so its update finds the
            // device online or offline as the test wants, whatever the machine's real connection.
            run.engine.network.forced = online;
            run.Level(0);
            // The game may have a consent service of its own, reading the same store.
            warningsBefore = ConsentWarnings().Count;
            form = ConsentForm.Create();
            consent = new DesktopConsent(run.engine, settings) { display = form };
            run.Frame();
        }

        public GameEngine engine => run.engine;

        /// <summary>The controller on a new object, its fields set before it wakes.</summary>
        public Fixture Start(string testDevice)
        {
            // Build holds back the waking until the delegate has run. Without it the controller
            // could begin its sequence before it had a service and a test device.
            engine.Build(() =>
            {
                controller = new GameObject("ConsentController").AddComponent<ConsentController>();
                controller.sdk = consent;
                controller.testDeviceId = testDevice;
            });
            return this;
        }

        /// <summary>
        /// The logged consent events of one kind, in the order they were logged.
        /// </summary>
        public List<JsonElement> Steps(string step) =>
            run.Events("consent").Where(e => e.GetProperty("step").GetString() == step).ToList();

        /// <summary>
        /// The form the controller holds at the moment, read from its field by name.
        /// </summary>
        public IConsentForm keptForm => GameRun.Field<IConsentForm>(controller, "_consentForm");

        /// <summary>
        /// Reads the file on disk and not the service's memory, so it proves what was really
        /// written. Clone frees the element from the document it was parsed from.
        /// </summary>
        public JsonElement Store() => JsonDocument.Parse(File.ReadAllBytes(consent.filePath)).RootElement.Clone();

        /// <summary>The errors so far, which the test has now seen and expects.</summary>
        public List<string> Errors()
        {
            // Marking the errors as seen is what lets Dispose pass. A test that expects errors
            // must call this after the last of them.
            var all = run.Logs("error");
            errorsSeen = all.Count;
            return all;
        }

        public List<string> ConsentWarnings() => run.Logs("warning").Where(m => m.StartsWith("Consent")).ToList();

        /// <summary>The warnings since this fixture's service was made.</summary>
        public List<string> ServiceWarnings() => ConsentWarnings().Skip(warningsBefore).ToList();

        public void Dispose()
        {
            // The log is read before the run goes away, and the assertion comes last, so the run
            // is disposed of even when an unexpected error fails the test.
            var errors = run.Logs("error").Skip(errorsSeen).ToList();
            run.Dispose();
            Assert.Empty(errors);
        }
    }

    /// <summary>
    /// The id under which this machine would be listed as a test device. Starting with it makes the
    /// controller's debug settings take effect.
    /// </summary>
    static string Me => DesktopConsent.HashedDeviceId();

    /// <summary>
    /// Parses over no basis. The factory puts the pointer ahead of the message, giving for example
    /// "/geography: ...", which the parser test below relies on.
    /// </summary>
    static DesktopConsentSettings Settings(string json) =>
        DesktopConsentSettings.Parse(JsonDocument.Parse(json).RootElement, null, (ptr, msg) => new FormatException(ptr + ": " + msg));

    // The sequence in the game -------------------------------------------------------------------

    [Fact]
    public void On_a_listed_test_device_the_form_shows_and_alone_takes_the_pointer()
    {
        // Default settings leave the machine outside the EEA, so Required can come only from the
        // debug geography of a listed device.
        using var f = new Fixture().Start(Me);
        f.run.Until(() => f.form.shown, 1);
        f.run.Frame();

        Assert.Equal(ConsentStatus.Required, f.consent.consentStatus);
        var update = Assert.Single(f.Steps("update"));
        Assert.Equal("EEA", update.GetProperty("geography").GetString());
        Assert.True(update.GetProperty("debugGeography").GetBoolean());
        // The overlay is the one canvas that takes the pointer, which is what the tap further down
        // puts to the test.
        Assert.Same(f.form.canvas, f.engine.overlay);
        // A dialog of the app's own: the app stays in the foreground behind it.
        Assert.False(f.engine.isPaused);
        Assert.Equal(950, f.form.canvas.sortingOrder);

        // A tap on the play field behind the card reaches nothing: the level is still waiting for it.
        f.run.Tap(new System.Numerics.Vector2(270, 850));
        Assert.Empty(f.run.Events("ui_click"));
        Assert.False(GameRun.Field<bool>(f.run.Script<CheckPosition>(), "hasJumped"));

        var texts = new[] { "ConsentTitle", "ConsentText", "ConsentAcceptLabel", "ConsentDeclineLabel", "ConsentCloseLabel" }
            .Select(n => f.form.gameObject.FindChild(n).GetComponent<Text>().text).ToList();
        Assert.Equal(new[] { "Your privacy", ConsentForm.Body, "Accept", "Decline", "X" }, texts);
        // Allows line feeds and the characters from space to tilde. A curly quote or a long dash
        // in the wording would fail here, with the text in the message.
        Assert.All(texts, t => Assert.True(t.All(c => c == '\n' || (c >= ' ' && c <= '~')), $"not ASCII: {t}"));
        // The body has its line breaks written in, so a reworded line has to fit the card's width
        // by itself at the body's size.
        foreach (var line in ConsentForm.Body.Split('\n'))
            Assert.True(f.engine.graphics.MeasureText(line, ConsentForm.BodySize, false).X <= ConsentForm.BodyWidth, $"too wide: {line}");
    }

    [Theory]
    [InlineData(OtherDevice, false, ConsentStatus.NotRequired)]
    [InlineData(null, false, ConsentStatus.NotRequired)]
    [InlineData(OtherDevice, true, ConsentStatus.Required)]
    public void On_an_unlisted_device_the_debug_settings_change_nothing(string device, bool machineInEea, ConsentStatus expected)
    {
        // Only the machine's own geography differs between the rows. A null device lists nothing
        // and must act like a device that is not this one.
        using var f = new Fixture(new DesktopConsentSettings { inEea = machineInEea }).Start(device);
        f.run.Seconds(0.5f);

        Assert.Equal(expected, f.consent.consentStatus);
        Assert.False(f.Steps("update").Single().GetProperty("debugGeography").GetBoolean());
        // The form is loaded and kept either way; it is shown only where consent is required.
        Assert.NotNull(f.keptForm);
        Assert.Equal(expected == ConsentStatus.Required, f.form.shown);
        // A kept form alone would not prove that nothing was shown, so the show steps are counted
        // as well.
        Assert.Equal(expected == ConsentStatus.Required ? 1 : 0, f.Steps("show").Count);
        // The developer learns which id to list.
        Assert.Single(f.run.Logs("info"), m => m.StartsWith("Consent") && m.Contains(Me));
    }

    [Fact]
    public void A_form_closed_without_a_choice_is_shown_again_at_once_as_a_fresh_form()
    {
        using var f = new Fixture().Start(Me);
        f.run.Until(() => f.form.shown, 1);
        // Kept so that the next form on screen can be told from this one by reference.
        var first = f.form.current;

        for (int round = 1; round <= 2; round++)
        {
            f.run.TapUi("ConsentClose");
            Assert.False(f.form.shown);
            // Five frames are all the time the controller has to load and show a new form after
            // the close.
            f.run.Until(() => f.form.shown, 5 * GameRun.Dt);
            Assert.NotSame(first, f.form.current);
            first = f.form.current;
            Assert.Equal(ConsentStatus.Required, f.consent.consentStatus);
        }

        Assert.Equal(new[] { "dismissed", "dismissed" }, f.Steps("choice").Select(e => e.GetProperty("choice").GetString()));
        // The opening show and the two that follow the closings make three, each with a serial of
        // its own. The controller must be holding the last of them.
        var forms = f.Steps("show").Select(e => e.GetProperty("form").GetInt64()).ToList();
        Assert.Equal(3, forms.Distinct().Count());
        // Closing without a choice leaves the status at Required, so there is no second write.
        Assert.Equal(forms.Last(), f.keptForm.serial);
        // Nothing changed, so nothing was written after the update's required.
        Assert.Single(f.Steps("stored"));
    }

    [Theory]
    [InlineData("ConsentAccept", "accepted")]
    [InlineData("ConsentDecline", "declined")]
    public void A_choice_is_obtained_stored_and_lasts_into_the_next_run(string button, string choice)
    {
        // Outlives the first run, whose files are read into it before the fixture is disposed of.
        Dictionary<string, byte[]> config;
        using (var f = new Fixture().Start(Me))
        {
            f.run.Until(() => f.form.shown, 1);
            f.run.TapUi(button);
            // A second is ample for a wrongly repeated form to appear; the count of one show below
            // would reveal it.
            f.run.Seconds(1);

            Assert.Equal(ConsentStatus.Obtained, f.consent.consentStatus);
            Assert.False(f.form.shown);
            Assert.Null(f.engine.overlay);
            Assert.Single(f.Steps("show"));
            var store = f.Store();
            Assert.Equal("obtained", store.GetProperty("status").GetString());
            Assert.Equal(choice, store.GetProperty("choice").GetString());
            var dir = Path.GetDirectoryName(f.consent.filePath);
            // No temporary file may be left beside the store once the choice has been written.
            Assert.Empty(Directory.GetFiles(dir, "*.tmp-*"));
            config = Directory.GetFiles(dir).ToDictionary(Path.GetFileName, File.ReadAllBytes);
        }

        // Lays the saved files into the new run's data directory before the service is made, as if
        // the game had been started again on the same machine.
        using var next = new Fixture(prepareDataDir: d =>
        {
            Directory.CreateDirectory(Path.Combine(d, "config"));
            foreach (var (name, bytes) in config) File.WriteAllBytes(Path.Combine(d, "config", name), bytes);
        });
        // Checked ahead of Start: the status comes from the store alone, before any update. The
        // same check after Start shows that a new update does not turn Obtained back into
        // Required.
        Assert.Equal(ConsentStatus.Obtained, next.consent.consentStatus);
        next.Start(Me);
        next.run.Seconds(1);
        Assert.Equal(ConsentStatus.Obtained, next.consent.consentStatus);
        Assert.False(next.form.shown);
        Assert.Empty(next.Steps("show"));
        // The form is still loaded and kept although consent is settled; only the showing is left
        // out.
        Assert.NotNull(next.keptForm);
    }

    [Theory]
    [InlineData("{}", false, "the consent information could not be updated: the device is offline")]
    [InlineData("{\"updateFails\": true}", true, "the consent information could not be updated")]
    [InlineData("{\"loadFails\": true}", true, "the consent form could not be loaded")]
    [InlineData("{\"showFails\": true}", true, "the consent form could not be shown")]
    [InlineData("{\"formAvailable\": false}", true, null)]
    public void A_failing_step_is_logged_once_and_ends_the_sequence_without_a_form(string settings, bool online, string error)
    {
        // The rows stop the sequence at the update, the load or the show. Without an available
        // form it also ends, but that is no failure, so no error is expected.
        using var f = new Fixture(Settings(settings), online: online).Start(Me);
        if (error != null) f.run.ExpectErrors(error);
        f.run.Seconds(1);

        Assert.False(f.form.shown);
        Assert.Null(f.engine.overlay);
        if (error == null) Assert.Empty(f.Errors());
        else Assert.Contains(error, Assert.Single(f.Errors()));
        // No retry: at most the one load and the one failed show.
        Assert.True(f.Steps("load").Count <= 1);
        Assert.True(f.Steps("show").Count <= 1);
        // A form that never reached the screen must not be recorded as dismissed.
        Assert.Empty(f.Steps("choice"));
    }

    /// <summary>
    /// Some rows are no JSON at all, others are valid JSON of the wrong shape: a list at the root,
    /// a number for the status, an unknown name, or a choice without a status. A good status with
    /// an unknown choice is refused as a whole too.
    /// </summary>
    [Theory]
    [InlineData("this is not JSON {")]
    [InlineData("")]
    [InlineData("{\"status\": \"obtained\u00ff\"}")]
    [InlineData("[\"obtained\"]")]
    [InlineData("{\"status\": 3}")]
    [InlineData("{\"status\": \"maybe\"}")]
    [InlineData("{\"choice\": \"accepted\"}")]
    [InlineData("{\"status\": \"obtained\", \"choice\": \"perhaps\"}")]
    public void A_corrupt_store_reads_as_unknown_with_one_warning_and_the_next_choice_replaces_it_whole(string contents)
    {
        // Latin-1, so a letter past ASCII is a byte that is not UTF-8.
        using var f = new Fixture(prepareDataDir: d =>
        {
            Directory.CreateDirectory(Path.Combine(d, "config"));
            // Written before the game starts, so a service of the game's own may warn about the
            // same file. ServiceWarnings leaves those earlier warnings out.
            File.WriteAllBytes(Path.Combine(d, "config", DesktopConsent.FileName), Encoding.Latin1.GetBytes(contents));
        });
        Assert.Equal(ConsentStatus.Unknown, f.consent.consentStatus);
        f.run.Frame();
        Assert.Contains(f.consent.filePath, Assert.Single(f.ServiceWarnings()));

        f.Start(Me);
        f.run.Until(() => f.form.shown, 1);
        // Unknown does not block the sequence: the update replaces it with Required, and the form
        // is shown as on a first start.
        Assert.Equal(ConsentStatus.Required, f.consent.consentStatus);
        f.run.TapUi("ConsentAccept");
        f.run.Seconds(0.5f);

        var store = f.Store();
        // The names are sorted, so their order in the file does not matter. Exactly these two may
        // be there, which shows that nothing of the damaged contents was carried over.
        Assert.Equal(new[] { "choice", "status" }, store.EnumerateObject().Select(p => p.Name).Order());
        Assert.Equal("obtained", store.GetProperty("status").GetString());
        Assert.Equal("accepted", store.GetProperty("choice").GetString());
        // Still the one warning from reading the file; neither the update nor the choice adds
        // another.
        Assert.Single(f.ServiceWarnings());
    }

    [Fact]
    public void A_form_that_arrives_under_a_full_screen_ad_waits_for_it_to_close()
    {
        // No controller is started here. The test hands a session to the form directly and
        // collects its answers.
        using var f = new Fixture();
        var ads = HouseAdDisplay.Create();
        f.run.Frame();
        ads.ShowFullScreen(new AdSession { format = AdFormat.Interstitial, adUnit = "unit", creative = new AdCreative { headline = "Ad" }, onClose = _ => { } });
        var choices = new List<ConsentChoice>();
        f.form.ShowForm(new ConsentFormSession { form = 1, onChoice = choices.Add });
        f.run.Frame(3);
        Assert.False(f.form.shown);
        // The advertisement came first and keeps the overlay, so the waiting form cannot take taps
        // meant for it.
        Assert.Same(ads.fullScreenCanvas, f.engine.overlay);

        f.run.Seconds(1.1f);
        f.run.Tap(ads.gameObject.FindChild("AdCloseButton").GetComponent<UIRect>().GetScreenRect().center);
        f.run.Frame();
        Assert.True(f.form.shown);
        Assert.Same(f.form.canvas, f.engine.overlay);
        // Waiting is not an answer: the session has heard nothing until its button is tapped.
        Assert.Empty(choices);
        f.run.TapUi("ConsentDecline");
        Assert.Equal(new[] { ConsentChoice.Decline }, choices);
        Assert.Null(f.engine.overlay);
    }

    [Fact]
    public void Closing_the_form_is_no_return_from_the_background_and_brings_no_app_open_ad()
    {
        using var run = AdRun.Start();
        var ads = AdRun.Ads;
        // An app open advertisement has to be ready before the form appears. Otherwise none could
        // be shown anyway, and the check for no show request would prove nothing.
        run.Until(() => run.app.adNetwork.IsAdReady(AdFormat.AppOpen, ads.openController.AppOpenAdUnitId));
        var form = ConsentForm.Create();
        var consent = new DesktopConsent(run.engine) { display = form };
        run.engine.Build(() =>
        {
            var c = new GameObject("ConsentController").AddComponent<ConsentController>();
            c.sdk = consent;
            c.testDeviceId = Me;
        });
        run.Until(() => form.shown, 1);
        // Goes through both ways of closing, first without a choice and then with one, since
        // either could be mistaken for a return to the app.
        run.TapUi("ConsentClose");
        run.Until(() => form.shown, 5 * GameRun.Dt);
        run.TapUi("ConsentAccept");
        run.Seconds(1);

        Assert.Equal(ConsentStatus.Obtained, consent.consentStatus);
        Assert.Empty(run.Requests("appOpen", "show"));
        Assert.False(AdRun.Display.fullScreenShown);
        Assert.False(run.engine.isPaused);
        run.NoErrors();
    }

    // The service on its own ----------------------------------------------------------------------

    /// <summary>A bare headless engine: the service's answers heard where they arrive.</summary>
    sealed class Bare : ServiceFixture, IConsentFormDisplay
    {
        public readonly DesktopConsent consent;
        /// <summary>
        /// What was answered, on which thread, and whether the call that asked for it was still
        /// running.
        /// </summary>
        public readonly List<(string what, string threadName, bool duringCall)> heard = new();
        public readonly List<ConsentFormSession> sessions = new();
        public bool displayOffMain;

        public Bare(DesktopConsentSettings settings = null) : base("consent", seed: 1)
        {
            // Forced online, so the updates in these tests do not depend on the machine's
            // connection.
            e.network.forced = true;
            consent = new DesktopConsent(e, settings) { display = this };
        }

        /// <summary>
        /// The flag is only ever raised, so one call from a wrong thread stays visible through the
        /// later ones.
        /// </summary>
        public void ShowForm(ConsentFormSession s) { displayOffMain |= !e.isMainThread; sessions.Add(s); }

        /// <summary>
        /// The answers come on the service's thread and the test adds none itself, hence the lock
        /// around the list.
        /// </summary>
        public void Hear(string what) { lock (heard) heard.Add((what, Thread.CurrentThread.Name, insideCall)); }

        /// <summary>
        /// Two frames, which the helpers below run after a call so that its answer has arrived when
        /// they return.
        /// </summary>
        public void Frames() => Frames(2);

        public void Update(DebugGeography geography, params string[] devices)
        {
            // The device ids are the list of test devices, not the id of this machine, which the
            // service works out for itself.
            var request = new ConsentRequestParameters { ConsentDebugSettings = new ConsentDebugSettings { DebugGeography = geography, TestDeviceHashedIds = devices.ToList() } };
            Call(() => consent.Update(request, err => Hear("update " + (err ?? "ok"))));
            Frames();
        }

        public IConsentForm Load()
        {
            // Stays null when the load fails; the reason is then the last entry in heard.
            IConsentForm got = null;
            Call(() => consent.LoadForm((form, err) => { got = form; Hear("load " + (err ?? "ok")); }));
            Frames();
            return got;
        }

        /// <summary>"on screen" once the display has it, or the error the dismissal brought.</summary>
        public string Show(IConsentForm form)
        {
            string result = null;
            int before = sessions.Count;
            Call(() => consent.ShowForm(form, err => { result = err ?? "ok"; Hear("dismissed " + (err ?? "ok")); }));
            Frames();
            // A dismissal answer wins over the session count. A refused form gives its error, an
            // accepted one adds a session and gives "on screen", and "nothing" means that neither
            // happened within the two frames.
            return result ?? (sessions.Count > before ? "on screen" : "nothing");
        }

        public override void Dispose()
        {
            // The service goes first, as it runs on the engine that the base class disposes of.
            consent.Dispose();
            base.Dispose();
        }
    }

    [Theory]
    [InlineData(false, DebugGeography.EEA, true, ConsentStatus.Required)]
    [InlineData(false, DebugGeography.EEA, false, ConsentStatus.NotRequired)]
    [InlineData(true, DebugGeography.NotEEA, true, ConsentStatus.NotRequired)]
    [InlineData(true, DebugGeography.NotEEA, false, ConsentStatus.Required)]
    [InlineData(true, DebugGeography.Disabled, true, ConsentStatus.Required)]
    [InlineData(false, DebugGeography.Disabled, true, ConsentStatus.NotRequired)]
    public void The_debug_geography_stands_in_for_the_machines_only_on_a_listed_device(bool machineInEea, DebugGeography debug, bool listed, ConsentStatus expected)
    {
        // With the machine in the EEA and a debug geography of NotEEA, a listed device gets
        // NotRequired and an unlisted one keeps Required. Disabled leaves the machine's own
        // geography in force even when the device is listed.
        using var b = new Bare(new DesktopConsentSettings { inEea = machineInEea });
        // Another id stands first in the list, so a match has to be found at any place and not
        // just at the first.
        b.Update(debug, listed ? new[] { OtherDevice, Me } : new[] { OtherDevice });
        Assert.Equal(expected, b.consent.consentStatus);
    }

    [Fact]
    public void Every_answer_comes_later_on_the_consent_thread_and_the_display_is_called_on_the_main_thread()
    {
        using var b = new Bare();
        // Before the first update there is nothing to offer; the update that ends in Required
        // makes a form available.
        Assert.False(b.consent.IsConsentFormAvailable());
        b.Update(DebugGeography.EEA, Me);
        Assert.True(b.consent.IsConsentFormAvailable());
        var form = b.Load();
        Assert.Equal("on screen", b.Show(form));
        var session = Assert.Single(b.sessions);
        Assert.Equal(form.serial, session.form);
        Assert.False(b.displayOffMain);

        // The display answers on the main thread; the service records it on its own.
        b.Call(() => session.onChoice(ConsentChoice.Accept));
        // The status has not changed yet right after the answer, because the service takes it in
        // on its own thread. It turns to Obtained once frames have run.
        Assert.Equal(ConsentStatus.Required, b.consent.consentStatus);
        b.Frames();
        Assert.Equal(ConsentStatus.Obtained, b.consent.consentStatus);
        // A second answer of the same session is not another dismissal.
        session.onChoice(ConsentChoice.Decline);
        b.Frames();

        Assert.Equal(new[] { "update ok", "load ok", "dismissed ok" }, b.heard.Select(h => h.what));
        Assert.All(b.heard, h => Assert.Equal(DesktopConsent.ThreadName, h.threadName));
        // Had an answer come before its call returned, a caller could be re-entered halfway
        // through its own work.
        Assert.DoesNotContain(b.heard, h => h.duringCall);
        Assert.Equal(ConsentStatus.Obtained, b.consent.consentStatus);
    }

    [Fact]
    public void A_form_is_shown_once_and_only_by_the_service_that_loaded_it()
    {
        using var b = new Bare();
        // Loading before any update is answered with an error and no form.
        Assert.Null(b.Load());
        Assert.Equal("load no consent form is available", b.heard.Last().what);
        b.Update(DebugGeography.EEA, Me);
        // Two forms are loaded together, so the refusals can be told apart: the second fails only
        // because the first is on screen.
        var first = b.Load();
        var second = b.Load();
        Assert.Equal("on screen", b.Show(first));
        Assert.Contains("another consent form is on screen", b.Show(second));
        b.sessions[0].onChoice(ConsentChoice.Dismissed);
        b.Frames();
        Assert.Contains("shown already", b.Show(first));
        // The earlier refusal did not use up the second form; it can be shown once the first has
        // been dismissed.
        Assert.Equal("on screen", b.Show(second));

        // A second service with a successful update of its own, so the refusal is down to the
        // form's origin and not to a missing update.
        using var other = new Bare();
        other.Update(DebugGeography.EEA, Me);
        Assert.Contains("not loaded by this consent service", other.Show(first));
        Assert.Contains("no form", other.Show(null));
        // Refused forms never reach the display.
        Assert.Empty(other.sessions);
    }

    [Fact]
    public void The_hashed_device_id_is_32_upper_case_hex_digits_of_the_machine_id_and_stable()
    {
        var id = DesktopConsent.HashedDeviceId();
        Assert.Matches("^[0-9A-F]{32}$", id);
        Assert.Equal(id, DesktopConsent.HashedDeviceId());

        // What a developer computes by hand to list a machine: the MD5 of its id, without the line end.
        string source = null;
        // Takes the first file that holds more than blank space. A missing or unreadable file
        // leaves the source as it was and the loop goes on.
        foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try { source = File.ReadAllText(file).Trim(); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            if (!string.IsNullOrEmpty(source)) break;
        }
        // Machines with neither file fall back to their name, so the expected id is the MD5 of
        // that name in UTF-8, written as 32 upper-case hex digits.
        if (string.IsNullOrEmpty(source)) source = Environment.MachineName;
        Assert.Equal(Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(source))), id);
    }

    // Settings ------------------------------------------------------------------------------------

    [Theory]
    [InlineData("[]", "")]
    [InlineData("{\"colour\": true}", "/colour")]
    [InlineData("{\"a/b~c\": 1}", "/a~1b~0c")]
    [InlineData("{\"updateFails\": \"yes\"}", "/updateFails")]
    [InlineData("{\"formAvailable\": null}", "/formAvailable")]
    [InlineData("{\"geography\": \"eea\"}", "/geography")]
    [InlineData("{\"geography\": 1}", "/geography")]
    [InlineData("{\"stored\": \"Obtained\"}", "/stored")]
    [InlineData("{\"showFails\": false, \"loadFails\": 0}", "/loadFails")]
    public void The_settings_parser_refuses_what_the_service_would_not_understand_with_a_pointer(string json, string pointer)
    {
        var ex = Assert.Throws<FormatException>(() => Settings(json));
        Assert.StartsWith(pointer + ": ", ex.Message);
    }

    [Fact]
    public void Parsed_settings_lie_over_a_copy_of_their_basis()
    {
        // Only loadFails is set here and the JSON does not mention it, so finding it true in the
        // result shows that the basis was taken over.
        var basis = new DesktopConsentSettings { loadFails = true };
        var s = DesktopConsentSettings.Parse(JsonDocument.Parse("{\"geography\": \"EEA\", \"stored\": \"notRequired\", \"showFails\": true, \"formAvailable\": false}").RootElement, basis, (p, m) => new FormatException(m));
        Assert.True(s.inEea);
        Assert.Equal(ConsentStatus.NotRequired, s.stored);
        Assert.True(s.showFails && s.loadFails && !s.updateFails && !s.formAvailable);
        // The basis must keep its own values. Had the parser written into it, the four settings
        // from the JSON would show up here.
        Assert.False(basis.inEea || basis.showFails || basis.stored != null || !basis.formAvailable);
        Assert.False(Settings("{\"geography\": \"notEEA\"}").inEea);
    }

    [Fact]
    public void A_preset_status_stands_for_the_store()
    {
        // The status is there before any update, and an update that would give Required on a fresh
        // store leaves it at Obtained.
        using var b = new Bare(Settings("{\"stored\": \"obtained\"}"));
        Assert.Equal(ConsentStatus.Obtained, b.consent.consentStatus);
        b.Update(DebugGeography.EEA, Me);
        Assert.Equal(ConsentStatus.Obtained, b.consent.consentStatus);
    }
}
