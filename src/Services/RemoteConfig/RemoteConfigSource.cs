using System.Collections.Generic;

namespace TapTrials.Services.RemoteConfig;

/// <summary>Where the desktop remote configuration gets its values: a server, a file, given values, or a stand-in that fails or never answers.</summary>
public sealed class RemoteConfigSource
{
    public enum Kind { Http, File, Values, Failing, Pending }

    public readonly Kind kind;
    /// <summary>The address of an http(s) source.</summary>
    public readonly Uri? address;
    /// <summary>The full path of a file source.</summary>
    public readonly string? path;
    /// <summary>Why every fetch from a failing source fails.</summary>
    public readonly string? reason;
    readonly IReadOnlyDictionary<string, string>? values;
    readonly string description;

    RemoteConfigSource(Kind kind, string description, Uri? address = null, string? path = null, string? reason = null, IReadOnlyDictionary<string, string>? values = null)
    {
        this.kind = kind;
        this.description = description;
        this.address = address;
        this.path = path;
        this.reason = reason;
        this.values = values;
    }

    /// <summary>
    /// An http:// or https:// address, or a file path (a relative one from the working folder).
    /// Text that is neither gives a source whose fetches fail saying so.
    /// </summary>
    public static RemoteConfigSource FromText(string? addressOrPath)
    {
        var t = (addressOrPath ?? "").Trim();
        if (t.Length == 0) return Failing("no remote configuration source is set");
        var resolved = Deployment.ResolveSource(Directory.GetCurrentDirectory(), t, out var problem);
        if (resolved == null) return new RemoteConfigSource(Kind.Failing, t, reason: $"the source {problem}");
        if (Deployment.HasScheme(resolved, out _))
        {
            var uri = new Uri(resolved, UriKind.Absolute);
            return new RemoteConfigSource(Kind.Http, Shown(uri), address: uri);
        }
        return new RemoteConfigSource(Kind.File, resolved, path: resolved);
    }

    /// <summary>Values given as they are (play scripts, tests); every fetch delivers them.</summary>
    public static RemoteConfigSource Values(IReadOnlyDictionary<string, string> values)
    {
        if (values == null) throw new ArgumentNullException(nameof(values));
        // A copy: the caller's dictionary may change after this.
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var kv in values) copy[kv.Key] = kv.Value ?? "";
        return new RemoteConfigSource(Kind.Values, "given values", values: copy);
    }

    public static RemoteConfigSource Failing(string? reason) =>
        new(Kind.Failing, "a failing source", reason: string.IsNullOrWhiteSpace(reason) ? "the source fails every fetch" : reason);

    /// <summary>A source that never answers: a fetch stays pending until the service's timeout fails it.</summary>
    public static RemoteConfigSource Pending { get; } = new(Kind.Pending, "a source that never answers");

    internal IReadOnlyDictionary<string, string>? givenValues => values;

    // A password written into an address stays out of the log and the trace.
    internal static string Shown(Uri uri) => uri.UserInfo.Length == 0 ? uri.OriginalString : new UriBuilder(uri) { UserName = "", Password = "" }.Uri.ToString();

    /// <summary>How the source is named in the log and the trace.</summary>
    public override string ToString() => description;
}
