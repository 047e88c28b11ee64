namespace TapTrials.Services;

/// <summary>One parameter of an analytics event: a text, or a number where the event calls for one.</summary>
public readonly struct AnalyticsParameter
{
    public readonly string name;
    public readonly string? text;
    public readonly double number;
    public readonly bool isNumber;

    AnalyticsParameter(string name, string? text, double number, bool isNumber)
    {
        this.name = name ?? ""; this.text = text; this.number = number; this.isNumber = isNumber;
    }

    public static AnalyticsParameter Text(string name, string value) => new(name, value, 0, false);
    public static AnalyticsParameter Number(string name, double value) => new(name, null, value, true);

    public override string ToString() => isNumber ? $"{name}={number}" : $"{name}=\"{text}\"";
}
