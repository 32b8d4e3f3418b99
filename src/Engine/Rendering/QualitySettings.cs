namespace Realm.Engine.Rendering;

/// <summary>What one quality level lets the renderer spend: real-time shadows (projectors), effects (particles and trails), image post-processing.</summary>
public sealed record QualityLevel(string Name, bool Shadows, bool Effects, bool PostProcessing, float LodBias = 1);

/// <summary>
/// The engine's quality levels. The default table has seven, 0 to 6: the two lowest draw neither shadows nor
/// post-processing, the lowest no effects either; the game sets a level by number.
/// </summary>
public sealed class QualitySettings
{
    private QualityLevel[] _levels =
    [
        new("Fastest", false, false, false, 0.3f),
        new("Fast", false, true, false, 0.4f),
        new("Simple", true, true, false, 0.7f),
        new("Good", true, true, true, 1f),
        new("Beautiful", true, true, true, 1.5f),
        new("Fantastic", true, true, true, 2f),
        new("Ultra", true, true, true, 2f),
    ];
    private int _level = 3;

    public IReadOnlyList<QualityLevel> Levels => _levels;
    public string[] Names => _levels.Select(l => l.Name).ToArray();
    public QualityLevel Current => _levels[_level];
    public float LodBias { get; set; } = 1;

    /// <summary>The level in force; a number outside the table is clamped to it.</summary>
    public int Level
    {
        get => _level;
        set
        {
            _level = Math.Clamp(value, 0, _levels.Length - 1);
            LodBias = Current.LodBias;
        }
    }

    public void SetQualityLevel(int level) => Level = level;

    /// <summary>Replaces the table (at least one level); the level in force is clamped into it.</summary>
    public void SetLevels(IReadOnlyList<QualityLevel> levels)
    {
        if (levels is null || levels.Count == 0) throw new ArgumentException("a quality table needs a level", nameof(levels));
        _levels = levels.ToArray();
        Level = _level;
    }
}
