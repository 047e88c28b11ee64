namespace TapTrials.Services;

/// <summary>The device's vibration motor.</summary>
public interface IHaptics
{
    void Init();
    /// <summary>One short vibration of <paramref name="milliseconds"/>.</summary>
    void Vibrate(int milliseconds);
}
