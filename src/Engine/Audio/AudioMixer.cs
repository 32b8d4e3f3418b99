using System.Text.Json;
using System.Text.Json.Nodes;

namespace Realm.Engine.Audio;

/// <summary>A group of a mixer: sources sent to it are scaled by its volume and by every group above it.</summary>
public sealed class AudioMixerGroup
{
    private readonly List<AudioMixerGroup> _children = new();

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        AudioMixer = mixer;
        Name = name;
        Parent = parent;
        parent?._children.Add(this);
    }

    public string Name { get; }
    public AudioMixer AudioMixer { get; }
    public AudioMixerGroup? Parent { get; }
    public IReadOnlyList<AudioMixerGroup> Children => _children;
    /// <summary>Volume in decibels, -80 (silent) to 20.</summary>
    public float VolumeDb { get; internal set; }
    internal float DefaultDb;

    /// <summary>"Master/SceneObject/SceneObject_Skill" and so on.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>The linear gain of this group and every group above it.</summary>
    public float EffectiveGain
    {
        get
        {
            var g = 1f;
            for (var x = this; x is not null && g > 0; x = x.Parent) g *= AudioMixer.DbToGain(x.VolumeDb);
            return g;
        }
    }
}

/// <summary>
/// A tree of groups under the root "Master", with exposed parameters that set group volumes in decibels
/// (gain 10^(dB/20); -80 dB and below is silence, as on the mixer's own scale, which ends there).
/// </summary>
public sealed class AudioMixer
{
    public const string MasterName = "Master";
    public const float SilentDb = -80f, MaxDb = 20f;

    private readonly List<AudioMixerGroup> _groups = new();
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name)
    {
        Name = name;
        Master = new AudioMixerGroup(this, MasterName, null);
        _groups.Add(Master);
        _exposed[MasterName] = Master;
    }

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;
    public IEnumerable<string> ExposedParameters => _exposed.Keys;

    public static float DbToGain(float db) => db <= SilentDb ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>Adds a group (under Master by default) whose volume is exposed under its own name unless told otherwise.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null, float volumeDb = 0, string? exposedAs = null)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a group needs a name", nameof(name));
        if (parent is not null && parent.AudioMixer != this) throw new ArgumentException("the parent belongs to another mixer", nameof(parent));
        var g = new AudioMixerGroup(this, name, parent ?? Master) { VolumeDb = ClampDb(volumeDb), DefaultDb = ClampDb(volumeDb) };
        _groups.Add(g);
        var exposed = exposedAs ?? name;
        if (exposed.Length > 0) _exposed.TryAdd(exposed, g);
        return g;
    }

    /// <summary>
    /// Groups whose path from the root starts with <paramref name="subPath"/> ("Master" is the root and every group
    /// below it; "Master/BGM" that group and its own).
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        if (string.IsNullOrEmpty(subPath)) return _groups.ToArray();
        var p = subPath.TrimEnd('/');
        return _groups.Where(g => g.Path.Equals(p, StringComparison.Ordinal) || g.Path.StartsWith(p + "/", StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Sets an exposed volume in decibels; false (nothing changed) for a name not exposed or a value that is not a number.</summary>
    public bool SetFloat(string name, float value)
    {
        if (name is null || !_exposed.TryGetValue(name, out var g) || !float.IsFinite(value)) return false;
        g.VolumeDb = ClampDb(value);
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        value = 0;
        if (name is null || !_exposed.TryGetValue(name, out var g)) return false;
        value = g.VolumeDb;
        return true;
    }

    /// <summary>Gives an exposed volume back its authored value.</summary>
    public bool ClearFloat(string name)
    {
        if (name is null || !_exposed.TryGetValue(name, out var g)) return false;
        g.VolumeDb = g.DefaultDb;
        return true;
    }

    private static float ClampDb(float db) => Math.Clamp(db, SilentDb, MaxDb);

    /// <summary>
    /// {"groups": [{"name": "BGM", "parent": "Master", "volume": 0, "exposed": "BGM"}, ...]} with parents listed
    /// before their children; "exposed" defaults to the group's name ("" exposes nothing).
    /// </summary>
    public static AudioMixer FromJson(string name, string json)
    {
        JsonObject root;
        try { root = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException($"mixer '{name}' is not an object"); }
        catch (JsonException ex) { throw new InvalidDataException($"mixer '{name}' is not JSON: {ex.Message}"); }
        var mixer = new AudioMixer(name);
        if (root["groups"] is not JsonArray groups) return mixer;
        var byName = new Dictionary<string, AudioMixerGroup>(StringComparer.Ordinal) { [MasterName] = mixer.Master };
        foreach (var node in groups)
        {
            if (node is not JsonObject o) throw new InvalidDataException($"mixer '{name}': a group is not an object");
            string groupName, parentName, exposed;
            float volume;
            try
            {
                groupName = o["name"]?.GetValue<string>() ?? "";
                parentName = o["parent"]?.GetValue<string>() ?? MasterName;
                volume = o["volume"]?.GetValue<float>() ?? 0f;
                exposed = o["exposed"]?.GetValue<string>() ?? groupName;
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException)
            {
                throw new InvalidDataException($"mixer '{name}': a group has a field of the wrong kind ({ex.Message})");
            }
            if (groupName.Length == 0) throw new InvalidDataException($"mixer '{name}': a group has no name");
            if (byName.ContainsKey(groupName)) throw new InvalidDataException($"mixer '{name}': group '{groupName}' is listed twice");
            if (!byName.TryGetValue(parentName, out var parent))
                throw new InvalidDataException($"mixer '{name}': group '{groupName}' names parent '{parentName}', which is not listed before it");
            if (!float.IsFinite(volume)) throw new InvalidDataException($"mixer '{name}': group '{groupName}' has a volume that is not a number");
            byName[groupName] = mixer.AddGroup(groupName, parent, volume, exposed);
        }
        return mixer;
    }
}
