namespace TapTrials.Services.Attribution;

public enum AttributionEnvironment { Sandbox, Production }
public enum AttributionLogLevel { Verbose, Debug, Info, Warn, Error, Assert, Suppress }

/// <summary>The attribution SDK: started once with its configuration, then told of ad revenue.</summary>
public interface IAttribution
{
    void Start(AttributionConfig config);
    void TrackAdRevenue(AttributionAdRevenue revenue);
}

/// <summary>Fixed source identifiers the attribution SDK defines for ad revenue.</summary>
public static class AttributionSources
{
    public const string Mediation = "local_mediation";
    public const string Direct = "local_direct";
}
