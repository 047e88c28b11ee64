using System.Runtime.InteropServices;

namespace TapTrials.Engine;

/// <summary>
/// SIGTERM (logout, shutdown, a service manager) and SIGINT (Ctrl+C) end the game as closing its
/// window does: the main thread sees <see cref="requested"/>, leaves its loop and saves on its
/// way out, instead of the runtime ending the process where it stands.
/// </summary>
public sealed class StopSignals : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = new();
    volatile string? signal;

    public bool requested => signal != null;
    /// <summary>"SIGTERM" or "SIGINT" once one came; null before.</summary>
    public string? name => signal;

    public StopSignals()
    {
        foreach (var (s, n) in new[] { (PosixSignal.SIGTERM, "SIGTERM"), (PosixSignal.SIGINT, "SIGINT") })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(s, ctx =>
                {
                    // A second one while the first is being handled ends the process as usual.
                    if (signal != null) return;
                    ctx.Cancel = true;
                    signal = n;
                }));
            }
            catch (PlatformNotSupportedException) { }
        }
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
