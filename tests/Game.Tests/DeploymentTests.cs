/*
 * Checks how Deployment.Load turns a deployment.json into values the ads can use, or into a single
 * error line. Most tests start from the JSON that Fixture builds, change it, save it through Write
 * into a temporary folder and load it back by path. Load is expected to report a problem through
 * error and adsUsable and not by throwing, so the failure tests read those two members. The tests
 * also hold that neither an error nor the deployment's own text gives away the SDK key or the
 * attribution token.
 */
using System.Text;
using System.Text.Json.Nodes;
using TapTrials.Services;

namespace TapTrials.Game.Tests;

public sealed class DeploymentTests : IDisposable
{
    const string SdkKey = "sdk-key-Q7m2Xp9Lw4";
    const string Token = "abc123def456";
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random name gives each
    /// case a folder of its own. Cases can reuse file names such as deployment.json without meeting
    /// each other's files.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "taptrials-dep-" + Guid.NewGuid().ToString("N"));

    public DeploymentTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // An IOException, such as a file still held open, leaves the folder behind and does not
        // fail a test whose own checks passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Holds just the keys a deployment must have, so it loads as it stands and a test adds the
    /// optional ones itself. Each call builds a new object, because callers edit the result in
    /// place.
    /// </summary>
    static JsonObject Fixture() => new()
    {
        ["mediationSdkKey"] = SdkKey,
        ["attributionAppToken"] = Token,
        ["remoteConfig"] = "remote-config.json",
        ["adUnits"] = new JsonObject { ["interstitial"] = "i-1", ["rewarded"] = "r-1", ["appOpen"] = "o-1", ["banner"] = "b-1" },
    };

    /// <summary>
    /// The name may carry a subfolder, but File.WriteAllText creates no folders, so the caller has
    /// to make it first.
    /// </summary>
    string Write(string text, string name = "deployment.json")
    {
        var path = Path.Combine(dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Runs against the real file in the repository, so a bad edit to the shipped configuration
    /// fails here. It also pins that its remote config is a relative path, resolved beside the
    /// deployment file.
    /// </summary>
    [Fact]
    public void The_shipped_deployment_loads()
    {
        var d = Deployment.Load(Path.Combine(GameRun.RepoRoot(), "src", "Game", "deployment.json"));
        Assert.Null(d.error);
        Assert.True(d.adsUsable);
        Assert.Equal(Path.Combine(GameRun.RepoRoot(), "src", "Game", "remote-config.json"), d.remoteConfigSource);
        Assert.NotNull(d.ads);
    }

    [Fact]
    public void A_good_file_gives_every_value_and_keeps_the_optional_ones()
    {
        var json = Fixture();
        json["ads"] = new JsonObject { ["initDelay"] = 0.5 };
        json["directBannerUnit"] = "direct-b";
        json["nativeUnits"] = new JsonArray("n-1", "n-2");
        json["testDeviceId"] = "0123456789ABCDEF0123456789ABCDEF";
        var path = Write(json.ToJsonString());
        var d = Deployment.Load(path);
        // Passing the error as the assertion's message shows why a load was refused when this
        // fails.
        Assert.True(d.adsUsable, d.error);
        Assert.Equal((path, SdkKey, Token), (d.file, d.mediationSdkKey, d.attributionAppToken));
        Assert.Equal(("i-1", "r-1", "o-1", "b-1"), (d.interstitialUnit, d.rewardedUnit, d.appOpenUnit, d.bannerUnit));
        Assert.Equal(("direct-b", "0123456789ABCDEF0123456789ABCDEF"), (d.directBannerUnit, d.testDeviceId));
        Assert.Equal(new[] { "n-1", "n-2" }, d.nativeUnits);
        // A copy that outlives the document it was read from.
        Assert.Equal(0.5, d.ads.Value.GetProperty("initDelay").GetDouble());

        // With the optional keys left out, the texts and ads are null but nativeUnits is an empty
        // array, so callers can read its length without a null check.
        var bare = Deployment.Load(Write(Fixture().ToJsonString(), "bare.json"));
        Assert.Equal((null, null, 0), (bare.directBannerUnit, bare.testDeviceId, bare.nativeUnits.Length));
        Assert.Null(bare.ads);
    }

    /// <summary>
    /// A null in the second column marks an address that must come back untouched; the HTTP row
    /// shows the scheme is matched without regard to case. For "../shared/values.json" in dir/game
    /// the result is dir/shared/values.json. None of these targets exists on disk, so Load must
    /// accept a path without opening it.
    /// </summary>
    [Theory]
    [InlineData("remote-config.json", "remote-config.json")]
    [InlineData("../shared/values.json", "../shared/values.json")]
    [InlineData("https://config.example.invalid/tap.json", null)]
    [InlineData("HTTP://config.example.invalid/tap.json", null)]
    public void A_relative_remote_config_path_is_taken_from_the_deployment_folder_and_an_address_as_written(string value, string relative)
    {
        var json = Fixture();
        json["remoteConfig"] = value;
        var sub = Directory.CreateDirectory(Path.Combine(dir, "game")).FullName;
        var d = Deployment.Load(Write(json.ToJsonString(), Path.Combine("game", "deployment.json")));
        Assert.True(d.adsUsable, d.error);
        Assert.Equal(relative == null ? value : Path.GetFullPath(Path.Combine(sub, relative)), d.remoteConfigSource);
    }

    /// <summary>
    /// Each row is a label, an edit and the expected problem. An edit either changes the fixture
    /// and returns null, or returns the whole file text itself. Text is needed for what a
    /// JsonObject cannot hold, such as broken JSON, a list at the root or the same key twice.
    /// </summary>
    public static TheoryData<string, Func<JsonObject, string>, string> Broken => new()
    {
        { "not JSON", _ => "{ mediationSdkKey: 1 }", "not valid JSON" },
        { "empty", _ => "", "not valid JSON" },
        { "a list", _ => "[]", "not a JSON object (found a list)" },
        { "token missing", j => { j.Remove("attributionAppToken"); return null; }, "\"attributionAppToken\" is missing" },
        { "token upper case", j => { j["attributionAppToken"] = "ABC123DEF456"; return null; }, "\"attributionAppToken\" must be 12 lower-case letters and digits" },
        { "token too short", j => { j["attributionAppToken"] = "abc123def45"; return null; }, "\"attributionAppToken\" must be 12 lower-case letters and digits" },
        { "token a number", j => { j["attributionAppToken"] = 123456789012; return null; }, "\"attributionAppToken\" must be non-empty text" },
        { "key empty", j => { j["mediationSdkKey"] = " "; return null; }, "\"mediationSdkKey\" must be non-empty text" },
        { "key null", j => { j["mediationSdkKey"] = null; return null; }, "\"mediationSdkKey\" must be non-empty text" },
        { "remote config missing", j => { j.Remove("remoteConfig"); return null; }, "\"remoteConfig\" is missing" },
        { "ftp", j => { j["remoteConfig"] = "ftp://host/c.json"; return null; }, "\"remoteConfig\" must be an http:// or https:// address or a file path (found \"ftp://host/c.json\")" },
        { "file address", j => { j["remoteConfig"] = "file:///tmp/c.json"; return null; }, "\"remoteConfig\" must be an http:// or https:// address or a file path (found \"file:///tmp/c.json\")" },
        { "address without host", j => { j["remoteConfig"] = "https://"; return null; }, "\"remoteConfig\" is not a valid address (\"https://\")" },
        { "a folder", j => { j["remoteConfig"] = "configs/"; return null; }, "\"remoteConfig\" names a folder, not a file (\"configs/\")" },
        { "units missing", j => { j.Remove("adUnits"); return null; }, "\"adUnits\" is missing" },
        { "units a list", j => { j["adUnits"] = new JsonArray("i-1"); return null; }, "\"adUnits\" must be an object of the four ad units" },
        { "banner missing", j => { j["adUnits"]!.AsObject().Remove("banner"); return null; }, "\"adUnits.banner\" is missing" },
        { "unit a number", j => { j["adUnits"]!["appOpen"] = 3; return null; }, "\"adUnits.appOpen\" must be non-empty text" },
        { "unknown unit", j => { j["adUnits"]!["native"] = "n"; return null; }, "unknown key \"adUnits.native\"" },
        { "unknown key", j => { j["adsEnabled"] = true; return null; }, "unknown key \"adsEnabled\"" },
        { "ads a list", j => { j["ads"] = new JsonArray(); return null; }, "\"ads\" must be an object" },
        { "native units text", j => { j["nativeUnits"] = "n-1"; return null; }, "\"nativeUnits\" must be a list of ad units" },
        { "native unit a number", j => { j["nativeUnits"] = new JsonArray("n-1", 2); return null; }, "\"nativeUnits[1]\" must be non-empty text" },
        { "device a number", j => { j["testDeviceId"] = 7; return null; }, "\"testDeviceId\" must be text" },
        { "device not hashed", j => { j["testDeviceId"] = "device-7"; return null; }, "\"testDeviceId\" must be 32 upper-case hexadecimal characters" },
        { "direct ads a list", j => { j["directAds"] = new JsonArray(); return null; }, "\"directAds\" must be an object" },
        { "a key twice", j => j.ToJsonString().Replace("\"remoteConfig\"", "\"mediationSdkKey\":\"again\",\"remoteConfig\""), "\"mediationSdkKey\" is given twice" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_file_that_cannot_be_used_gives_one_line_naming_the_file_and_the_value_and_no_ads(string what, Func<JsonObject, string> edit, string problem)
    {
        var json = Fixture();
        // A null from the edit means the fixture was changed in place and is serialised here. An
        // empty string is not null, so the "empty" row really writes an empty file.
        var path = Write(edit(json) ?? json.ToJsonString());
        var d = Deployment.Load(path);
        Assert.False(d.adsUsable, what);
        // The parser's own words follow in brackets.
        if (problem == "not valid JSON") Assert.StartsWith($"{path}: {problem} (", d.error);
        else Assert.Equal($"{path}: {problem}", d.error);
        Assert.DoesNotContain('\n', d.error);
        Assert.DoesNotContain(SdkKey, d.error);
        // Ten characters are enough to catch a shortened token too: the "token too short" row has
        // eleven, and they begin with the same ten.
        Assert.DoesNotContain(Token[..10], d.error);
    }

    [Fact]
    public void A_missing_unreadable_or_undecodable_file_is_a_line_too()
    {
        var missing = Path.Combine(dir, "absent.json");
        Assert.Equal($"{missing}: not found", Deployment.Load(missing).error);
        // A folder's path stands in for a file that exists but cannot be opened as one.
        Assert.StartsWith($"{dir}: cannot be read (", Deployment.Load(dir).error);
        var bad = Path.Combine(dir, "latin1.json");
        // Latin-1 writes é as the single byte E9, which in UTF-8 must be followed by continuation
        // bytes. A quote follows instead, so decoding fails before any JSON is parsed.
        File.WriteAllBytes(bad, Encoding.Latin1.GetBytes("{\"mediationSdkKey\":\"clé\"}"));
        Assert.Equal($"{bad}: not UTF-8 text", Deployment.Load(bad).error);
        Assert.False(Deployment.Load(null).adsUsable);
    }

    /// <summary>
    /// Four characters or fewer show nothing but the ellipsis, and five show just one, so at least
    /// four stay hidden. In the emoji row the last four UTF-16 units are the second half of the
    /// emoji and "abc"; the half is dropped and three remain.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("abc", "…")]
    [InlineData("abcd", "…")]
    [InlineData("abcde", "…e")]
    [InlineData("abcdefgh", "…efgh")]
    [InlineData("t4ptr1a1s9kx", "…s9kx")]
    [InlineData("keys-😀abc", "…abc")] // never half a character
    public void Mask_shows_at_most_the_last_four_characters_and_never_the_whole(string secret, string shown) =>
        Assert.Equal(shown, Deployment.Mask(secret));

    /// <summary>
    /// Guards against a deployment being logged whole: the token appears only in its masked form,
    /// while ad unit ids stay readable.
    /// </summary>
    [Fact]
    public void The_text_of_a_deployment_hides_its_secrets()
    {
        var text = Deployment.Load(Write(Fixture().ToJsonString())).ToString();
        Assert.DoesNotContain(SdkKey, text);
        Assert.DoesNotContain(Token, text);
        Assert.Contains(Deployment.Mask(Token), text);
        Assert.Contains("i-1", text);
    }
}
