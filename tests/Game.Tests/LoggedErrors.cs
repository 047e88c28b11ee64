using TapTrials.Engine;

namespace TapTrials.Game.Tests;

/// <summary>For a test on a bare engine of its own: an error the game logs fails the test there and then.</summary>
public static class LoggedErrors
{
    public static void FailOn(GameEngine engine, Action<string, string> also = null) =>
        engine.log.writer = (level, message) =>
        {
            also?.Invoke(level, message);
            if (level == "error") throw new Xunit.Sdk.XunitException("the game logged an error: " + message);
        };
}
