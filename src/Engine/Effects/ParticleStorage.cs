namespace Realm.Engine.Effects;

/// <summary>
/// The particle arrays of destroyed systems (and those a system grew out of), for the next systems' emissions: in
/// play effects are made and destroyed all the time, and a new one's first emission would otherwise make its
/// array again. Only so many particles are kept.
/// </summary>
internal sealed class ParticleStorage
{
    /// <summary>At most this many particles in all are kept.</summary>
    public const int MaxKeptParticles = 16384;
    /// <summary>At most this many arrays are kept.</summary>
    public const int MaxKept = 64;

    // with room for all it keeps: effects going in play reach it a few at a time, each growing it in its frame
    private readonly List<Particle[]> _spares = new(MaxKept);
    private int _kept;

    public int Count => _spares.Count;

    public void Give(Particle[] particles)
    {
        if (particles.Length == 0 || _spares.Count >= MaxKept || _kept + particles.Length > MaxKeptParticles) return;
        _spares.Add(particles);
        _kept += particles.Length;
    }

    /// <summary>The smallest kept array of at least <paramref name="length"/> particles, or a new one of that length.</summary>
    public Particle[] Take(int length)
    {
        var best = -1;
        for (var i = 0; i < _spares.Count; i++)
            if (_spares[i].Length >= length && (best < 0 || _spares[i].Length < _spares[best].Length))
                best = i;
        if (best < 0) return new Particle[length];
        var taken = _spares[best];
        _spares[best] = _spares[^1];
        _spares.RemoveAt(_spares.Count - 1);
        _kept -= taken.Length;
        return taken;
    }
}
