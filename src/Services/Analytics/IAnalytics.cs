namespace TapTrials.Services;

/// <summary>The analytics service: named events with parameters, and user properties. Nothing comes back.</summary>
public interface IAnalytics
{
    void LogEvent(string name, params AnalyticsParameter[] parameters);
    void SetUserProperty(string name, string value);
}
