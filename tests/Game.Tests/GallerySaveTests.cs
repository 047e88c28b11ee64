/*
 * Saves the same picture twice through DesktopGallery into a fresh folder seeded with a stale
 * temporary file and an unrelated photo. It then checks the resulting names, bytes and leftovers
 * on disk, with results collected by callback and read after one engine frame.
 */
using TapTrials.Engine;
using TapTrials.Services;

namespace TapTrials.Game.Tests;

public class GallerySaveTests
{
    [Fact]
    public void A_save_writes_under_a_temporary_name_first_and_clears_the_leftovers_of_an_earlier_crash()
    {
        var dir = Path.Combine(Path.GetTempPath(), "taptrials-gallery-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var engine = new GameEngine(new EngineOptions { dataDir = dir });
            var warnings = new List<string>();
            // Collects whatever is logged above info, so the test can require a silent save.
            engine.log.writer = (level, m) => { if (level != "info") warnings.Add(m); };
            var album = Path.Combine(dir, "Pictures", "MyGallery");
            Directory.CreateDirectory(album);
            // What a crash in the middle of a save leaves behind, and a photo of the player's own.
            File.WriteAllBytes(Path.Combine(album, DesktopGallery.TempPrefix + "0123.png"), new byte[] { 137, 80 });
            File.WriteAllBytes(Path.Combine(album, "holiday.png"), new byte[] { 1, 2, 3 });
            var source = Path.Combine(dir, "shot.png");
            // The cast wraps, so the bytes run from 0 to 255 and start over, giving content that
            // shows up a truncated or shifted copy.
            File.WriteAllBytes(source, Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray());

            var gallery = new DesktopGallery(engine, Path.Combine(dir, "Pictures"));
            var results = new List<(bool ok, string path)>();
            gallery.SaveImage(source, "MyGallery", "screenshot.png", (ok, p) => results.Add((ok, p)));
            // The name is taken by now, so this copy must land beside the first as "screenshot
            // 2.png" instead of overwriting it.
            gallery.SaveImage(source, "MyGallery", "screenshot.png", (ok, p) => results.Add((ok, p)));
            engine.Frame(1f / 120);

            Assert.Equal(new[] { true, true }, results.Select(r => r.ok));
            // Sorted because GetFiles guarantees no order.
            Assert.Equal(new[] { "screenshot 2.png", "screenshot.png" }, Directory.GetFiles(album, "screenshot*").Select(Path.GetFileName).Order());
            Assert.All(results, r => Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(r.path)));
            // The seeded leftover carries this prefix too, so an empty result covers both it and
            // the temporary files of these two saves.
            Assert.Empty(Directory.GetFiles(album, DesktopGallery.TempPrefix + "*"));
            Assert.True(File.Exists(Path.Combine(album, "holiday.png")));
            Assert.Empty(warnings);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
