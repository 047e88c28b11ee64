using System.Collections.Generic;

namespace TapTrials.Services.Consent;

/// <summary>
/// Debug settings of a consent request. The geography applies only on a device whose hashed
/// identifier is in <see cref="TestDeviceHashedIds"/>; everywhere else they change nothing.
/// </summary>
public sealed class ConsentDebugSettings
{
    public DebugGeography DebugGeography = DebugGeography.Disabled;
    /// <summary>Hashed device identifiers: 32 upper-case hexadecimal characters each.</summary>
    public List<string> TestDeviceHashedIds = new();
}
