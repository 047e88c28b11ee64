/*
 * Passes when JitProfile.Start returns without throwing although its folder cannot be created: the
 * path asked for lies beneath "cache", which is already a plain file, and that file must survive.
 */
using TapTrials.Game.Host;

namespace TapTrials.Game.Tests;

public class JitProfileTests
{
    [Fact]
    public void A_cache_folder_that_cannot_be_made_does_not_stop_the_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "taptrials-jitprofile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "cache");
            File.WriteAllText(file, "");
            JitProfile.Start(Path.Combine(file, "TapTrials"));
            Assert.True(File.Exists(file));
        }
        finally { Directory.Delete(dir, true); }
    }
}
