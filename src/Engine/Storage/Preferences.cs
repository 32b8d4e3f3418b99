/*
 * Keeps typed settings in an in-memory dictionary and mirrors them to one JSON object on disk. The
 * constructor loads the file once; after that, reads and changes touch only memory. Changes raise
 * a dirty flag, and they reach the disk only when a caller runs Save. Each value is held as text
 * with a one-letter kind, which is also its form in the file, so Load and Save copy entries
 * without converting numbers.
 */
using System.Globalization;
using System.Text.Json;
using Realm.Engine.Diagnostics;

namespace Realm.Engine.Storage;

/// <summary>
/// Stored preferences: ints, floats and strings by key, in one JSON file of the persistent folder. Saving writes a
/// temporary file and renames it over the old one, so a crash mid-write leaves the previous file whole.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, (char Kind, string Value)> _values = new(StringComparer.Ordinal);
    private readonly EngineLog _log;
    /// <summary>
    /// Cleared only once the rename in Save has succeeded, so a failed save is tried again by the
    /// next call.
    /// </summary>
    private bool _dirty;

    public Preferences(string path, EngineLog log)
    {
        FilePath = path;
        _log = log;
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// The stored kind must match, with no conversion between kinds: after SetFloat("x", 1f) the
    /// entry is ('f', "1"), and GetInt("x", 5) returns 5 although the text would parse.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == 'i' && int.TryParse(v.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == 'f' && float.TryParse(v.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == 's' ? v.Value : defaultValue;

    public void SetInt(string key, int value) => Put(key, 'i', value.ToString(CultureInfo.InvariantCulture));
    /// <summary>
    /// "R" gives text that parses back to the same float, and the invariant culture keeps the file
    /// readable under another locale.
    /// </summary>
    public void SetFloat(string key, float value) => Put(key, 'f', value.ToString("R", CultureInfo.InvariantCulture));
    /// <summary>
    /// Null becomes an empty string because Load rejects a file that holds a null value.
    /// </summary>
    public void SetString(string key, string value) => Put(key, 's', value ?? "");

    /// <summary>
    /// The |= keeps an earlier unsaved change pending when the key is absent and Remove returns
    /// false.
    /// </summary>
    public void DeleteKey(string key) => _dirty |= _values.Remove(key);

    public void DeleteAll()
    {
        _dirty |= _values.Count > 0;
        _values.Clear();
    }

    private void Put(string key, char kind, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Replaces an existing entry whatever its kind, so a key has one kind at a time.
        _values[key] = (kind, value);
        _dirty = true;
    }

    /// <summary>Writes the file when something changed; a failure is logged and the values stay for the next try.</summary>
    public void Save()
    {
        if (!_dirty) return;
        var temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                writer.WriteStartObject();
                foreach (var (key, (kind, value)) in _values)
                {
                    writer.WriteStartObject(key);
                    writer.WriteString("t", kind.ToString());
                    writer.WriteString("v", value);
                    writer.WriteEndObject();
                }
                writer.WriteEndObject();
                writer.Flush();
                // The writer's buffer must reach the stream first; this then forces the bytes to
                // disk before the rename makes them the current file.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error("preferences not saved to " + FilePath + ": " + e.Message);
        }
    }

    private void Load()
    {
        // a temporary file left by an interrupted save is never the truth: the rename did not happen
        TryDelete(FilePath + ".tmp");
        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("not an object");
            // Entries are gathered apart, so a file that fails halfway adds none of them to
            // _values.
            var read = new Dictionary<string, (char, string)>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A missing property or a wrong JSON type throws here, and the catch below then
                // rejects the whole file, not just this entry.
                var t = p.Value.GetProperty("t").GetString();
                var v = p.Value.GetProperty("v").GetString();
                if (t is not ("i" or "f" or "s") || v is null) throw new FormatException("bad entry " + p.Name);
                read[p.Name] = (t[0], v);
            }
            foreach (var (k, v) in read) _values[k] = v;
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            var aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                // Moving the file keeps its content from being overwritten by the next save.
                File.Move(FilePath, aside, overwrite: true);
            }
            catch (IOException)
            {
                aside = "(could not move it)";
            }
            _log.Error("preferences file " + FilePath + " is unreadable (" + e.Message + "); set aside as " + aside + ", starting empty");
            _values.Clear();
        }
    }

    /// <summary>
    /// A failed delete can be ignored: Save opens the temporary file with FileMode.Create, which
    /// truncates any leftover.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (IOException)
        {
        }
    }
}
