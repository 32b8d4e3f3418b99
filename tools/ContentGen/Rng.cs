namespace Realm.ContentGen;

/// <summary>SplitMix64: small, fast and fixed, so a seed gives the same stream on every runtime.</summary>
public sealed class Rng(ulong seed)
{
    private ulong _state = seed;

    /// <summary>A stream of its own for one named asset, so adding an asset does not shift the others.</summary>
    public static Rng For(ulong seed, string name)
    {
        var h = 14695981039346656037UL;
        foreach (var c in name) h = (h ^ c) * 1099511628211UL;
        return new Rng(seed ^ h);
    }

    public ulong NextULong()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextULong() >> 40) / (float)(1UL << 24);

    public float Range(float min, float max) => min + (max - min) * Next();

    public int Int(int min, int maxExclusive) => min + (int)(NextULong() % (ulong)(maxExclusive - min));
}
