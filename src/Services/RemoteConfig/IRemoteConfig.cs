namespace TapTrials.Services.RemoteConfig;

public enum LastFetchStatus { Success, Failure, Pending }

/// <summary>A remote value: its text and the service's reading of it as a boolean.</summary>
public readonly struct ConfigValue
{
    public readonly string StringValue;
    public readonly bool exists;
    public ConfigValue(string text, bool exists) { StringValue = text ?? ""; this.exists = exists; }
    /// <summary>"true", "1", "t", "yes", "y", "on" (any case, surrounding spaces ignored) are true; anything else is false.</summary>
    public bool BooleanValue => RemoteConfigText.ToBoolean(StringValue);
}

public static class RemoteConfigText
{
    static readonly string[] Truthy = { "true", "1", "t", "yes", "y", "on" };
    public static bool ToBoolean(string text)
    {
        var t = (text ?? "").Trim();
        foreach (var v in Truthy) if (string.Equals(t, v, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}

/// <summary>
/// The remote configuration service: fetch fresh values, activate them, read them. Tasks end on
/// the service's own thread; <see cref="MainThreadTasks.ContinueWithOnMainThread"/> brings the
/// continuation to the main thread.
/// </summary>
public interface IRemoteConfig
{
    /// <summary>Fetches fresh values; a cache expiration of zero accepts no cached values.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);
    LastFetchStatus LastFetchStatus { get; }
    /// <summary>Makes the fetched values the ones read; true if they changed anything.</summary>
    Task<bool> ActivateAsync();
    /// <summary>The activated value of a key; a key not delivered reads as empty text.</summary>
    ConfigValue GetValue(string key);
}
