using TapTrials.Game.Ui;

namespace TapTrials.Game.Feel;

/// <summary>The win's burst: confetti in the game's colours, slow enough to still fly in the win photo.</summary>
public static class Confetti
{
    public const float Lifetime = 1.4f;
    // Read at each burst, so the colour-safe palette shows in it.
    static Color[] Colours => new[] { Palette.Yellow, Palette.Green, Palette.Blue, Palette.Red };

    /// <param name="small">A few slow pieces that stay near the winner (reduced motion).</param>
    public static void Burst(Component level, Vector3 at, Random random, bool small = false)
    {
        var root = new GameObject("WinBurst");
        root.transform.SetParent(level.transform, false);
        root.transform.position = at;
        // One small system per colour: the engine's particles fade one colour each.
        var colours = Colours;
        for (int i = 0; i < colours.Length; i++)
        {
            var go = new GameObject("Confetti");
            go.transform.SetParent(root.transform, false);
            var p = go.AddComponent<ParticleSystem>();
            p.random = random;
            p.burstCount = small ? 2 : 9;
            p.lifetime = Lifetime;
            p.speedMin = small ? 1f : 2f;
            p.speedMax = small ? 2.5f : 5.5f;
            p.direction = 90f;
            p.spread = 300f;
            p.gravity = -5f;
            p.drag = 2.2f;
            p.startSize = 0.2f;
            p.endSize = 0.08f;
            p.startColor = colours[i];
            p.endColor = colours[i].WithAlpha(0.25f);
            p.sortingOrder = 40;
            p.Play();
        }
        GameObject.Destroy(root, Lifetime + 0.2f);
    }
}
