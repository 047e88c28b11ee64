namespace TapTrials.Game.Levels.Catch;

/// <summary>
/// Drops copies of its templates from above the screen at random x, one every
/// <see cref="spawnInterval"/> seconds, for as long as its object is active. The copies are its
/// children, so switching the spawner off also hides everything still falling.
/// </summary>
public sealed class ItemSpawner : Component
{
    /// <summary>Drop band and height, world units.</summary>
    const float BandHalfWidth = 1.5f, DropHeight = 5.5f;

    /// <summary>What can fall; good items carry the tag "Item".</summary>
    public GameObject[] itemPrefabs;
    /// <summary>Seconds between drops.</summary>
    public float spawnInterval = 1f;
    public bool canSpawnItems = true;
    /// <summary>Relative chance of each template, by index.</summary>
    public int[] spawnWeights;
    /// <summary>
    /// Until <see cref="clearOf"/> (the catcher) first moves, nothing is dropped within
    /// <see cref="clearReach"/> of where it stands: a player who has not moved yet neither catches
    /// by waiting nor is hit before having had the chance to move.
    /// </summary>
    public Transform clearOf;
    public float clearReach;
    float startX;
    bool moved;

    protected override void Start()
    {
        if (itemPrefabs == null || itemPrefabs.Length == 0)
        {
            Debug.LogWarning($"{this}: no item templates are set; nothing will fall");
            return;
        }
        int weights = spawnWeights?.Length ?? 0;
        if (weights < itemPrefabs.Length)
            Debug.LogWarning($"{this}: {itemPrefabs.Length} item templates but {weights} spawn weights; the templates without one never fall");
        if (Array.IndexOf(itemPrefabs, null) >= 0)
            Debug.LogWarning($"{this}: an item template is missing; its turns drop nothing");
        if (clearOf != null) startX = clearOf.position.X;
        StartRoutine(SpawnItems());
    }

    IEnumerator<Wait> SpawnItems()
    {
        while (true)
        {
            if (canSpawnItems)
            {
                float x = Rand.Range(-BandHalfWidth, BandHalfWidth);
                var prefab = GetWeightedRandomPrefab();
                if (clearOf != null && !(moved |= clearOf.position.X != startX)) x = AwayFromStart(x);
                if (prefab != null) GameObject.Instantiate(prefab, new Vector3(x, DropHeight, 0), 0f, transform);
            }
            yield return Wait.Seconds(spawnInterval);
        }
    }

    /// <summary>The drop band less the catcher's reach, with <paramref name="x"/> laid over it in proportion (no draw more).</summary>
    float AwayFromStart(float x)
    {
        float leftEnd = Math.Clamp(startX - clearReach, -BandHalfWidth, BandHalfWidth);
        float rightStart = Math.Clamp(startX + clearReach, -BandHalfWidth, BandHalfWidth);
        float left = leftEnd + BandHalfWidth, right = BandHalfWidth - rightStart;
        if (left + right <= 0) return x;
        float u = (x + BandHalfWidth) / (2 * BandHalfWidth) * (left + right);
        return u < left ? -BandHalfWidth + u : rightStart + (u - left);
    }

    public GameObject GetWeightedRandomPrefab()
    {
        int total = 0;
        if (spawnWeights != null) foreach (var w in spawnWeights) total += w;
        return PrefabFor(Rand.Range(0, total));
    }

    /// <summary>The template that the draw <paramref name="r"/> in [0, total of the weights) picks: the first whose running sum passes it.</summary>
    public GameObject PrefabFor(int r)
    {
        int sum = 0;
        // A template without a weight has none: its share of the draw is nothing.
        int weighted = Math.Min(itemPrefabs.Length, spawnWeights?.Length ?? 0);
        for (int i = 0; i < weighted; i++)
        {
            sum += spawnWeights[i];
            if (r < sum) return itemPrefabs[i];
        }
        return itemPrefabs[0];
    }
}
