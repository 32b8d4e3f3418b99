using System.Collections.Concurrent;
using System.Globalization;

namespace ProtoCmd;

public enum ProtoFieldKind : byte
{
    UInt32,
    UInt64,
    Int32,
    Int64,
    String,
    Bytes,
    Record,
}

/// <summary>One field of a class as the schema declares it.</summary>
public sealed class ProtoFieldInfo
{
    public ProtoFieldInfo(int tag, string name, ProtoFieldKind kind, bool repeated, bool packed, string? recordName, ulong defaultNumber, string defaultText)
    {
        Tag = tag;
        Name = name;
        Kind = kind;
        Repeated = repeated;
        Packed = packed;
        RecordName = recordName;
        DefaultNumber = defaultNumber;
        DefaultText = defaultText;
    }

    public int Tag { get; }

    public string Name { get; }

    public ProtoFieldKind Kind { get; }

    public bool Repeated { get; }

    public bool Packed { get; }

    /// <summary>The record's class name for <see cref="ProtoFieldKind.Record"/>.</summary>
    public string? RecordName { get; }

    /// <summary>The declared default of a number field as its 64-bit pattern (TYPE and SUBTYPE for the header).</summary>
    public ulong DefaultNumber { get; }

    /// <summary>The declared default of a string field.</summary>
    public string DefaultText { get; }

    public bool IsNumber => Kind <= ProtoFieldKind.Int64;
}

/// <summary>A message or record class of the catalogue: its name, its command for a message, its fields by tag.</summary>
public sealed class ProtoClassInfo
{
    private readonly Dictionary<string, ProtoFieldInfo> _byName;

    public ProtoClassInfo(string name, bool isMessage, byte type, byte subType, ProtoFieldInfo[] fields)
    {
        Name = name;
        IsMessage = isMessage;
        Type = type;
        SubType = subType;
        Fields = fields;
        _byName = new Dictionary<string, ProtoFieldInfo>(fields.Length, StringComparer.Ordinal);
        foreach (ProtoFieldInfo f in fields)
        {
            _byName.Add(f.Name, f);
        }
    }

    public string Name { get; }

    public bool IsMessage { get; }

    public byte Type { get; }

    public byte SubType { get; }

    /// <summary>Ascending by tag.</summary>
    public IReadOnlyList<ProtoFieldInfo> Fields { get; }

    public ProtoFieldInfo? FieldByName(string name) => _byName.GetValueOrDefault(name);

    public ProtoFieldInfo? FieldByTag(int tag)
    {
        IReadOnlyList<ProtoFieldInfo> fields = Fields;
        int lo = 0;
        int hi = fields.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            int at = fields[mid].Tag;
            if (at == tag)
            {
                return fields[mid];
            }

            if (at < tag)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return null;
    }
}

/// <summary>
/// The catalogue's classes by name, for code that works from the schema rather than from the classes (the scripts'
/// protocol module). A description is built when first asked for and kept.
/// </summary>
public static partial class ProtoSchema
{
    private static readonly ConcurrentDictionary<string, ProtoClassInfo> Cache = new(StringComparer.Ordinal);

    // the look-up of a known class by the bare part of the name it was asked by, without cutting a string out of it
    private static readonly ConcurrentDictionary<string, ProtoClassInfo>.AlternateLookup<ReadOnlySpan<char>> CacheBySpan =
        Cache.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>The class named <paramref name="name"/>, with or without the "ProtoCmd." prefix; null when unknown.</summary>
    /// <remarks>A class's description is read once, at its first look-up; later look-ups make nothing.</remarks>
    public static ProtoClassInfo? Find(string name)
    {
        ReadOnlySpan<char> bare = name.AsSpan();
        if (bare.Length > 0 && bare[0] == '.')
        {
            bare = bare[1..];
        }

        if (bare.StartsWith("ProtoCmd.", StringComparison.Ordinal))
        {
            bare = bare["ProtoCmd.".Length..];
        }

        if (CacheBySpan.TryGetValue(bare, out ProtoClassInfo? known))
        {
            return known;
        }

        // unknown names are not kept: a caller cannot grow the cache with names of its own
        string key = bare.Length == name.Length ? name : bare.ToString();
        string? description = DescriptionOf(key);
        return description is null ? null : Cache.GetOrAdd(key, static (k, d) => Read(k, d), description);
    }

    /// <summary>Reads the generator's compact description: a header, then one unit-separated entry per field.</summary>
    /// <remarks>
    /// Read in place, part by part: a class is first read in the frame that first decodes one of its messages, so
    /// the only strings made are the fields' names, record names and texts the description holds.
    /// </remarks>
    private static ProtoClassInfo Read(string name, string description)
    {
        ReadOnlySpan<char> rest = description.AsSpan();
        ReadOnlySpan<char> header = Next(ref rest, '\u001E');
        bool message = header.Length > 0 && header[0] == 'M';
        byte type = 0;
        byte subType = 0;
        if (message)
        {
            _ = Next(ref header, '\u001F');
            type = byte.Parse(Next(ref header, '\u001F'), NumberStyles.None, CultureInfo.InvariantCulture);
            subType = byte.Parse(Next(ref header, '\u001F'), NumberStyles.None, CultureInfo.InvariantCulture);
        }

        var fields = new ProtoFieldInfo[description.AsSpan().Count('\u001E')];
        for (int i = 0; i < fields.Length; i++)
        {
            ReadOnlySpan<char> entry = Next(ref rest, '\u001E');
            ReadOnlySpan<char> tag = Next(ref entry, '\u001F');
            ReadOnlySpan<char> fieldName = Next(ref entry, '\u001F');
            ReadOnlySpan<char> kindLetter = Next(ref entry, '\u001F');
            ReadOnlySpan<char> flags = Next(ref entry, '\u001F');
            ReadOnlySpan<char> record = Next(ref entry, '\u001F');
            // the default is the rest of the entry, separators and all, as the generator wrote it
            ReadOnlySpan<char> defaultValue = entry;
            ProtoFieldKind kind = kindLetter[0] switch
            {
                'u' => ProtoFieldKind.UInt32,
                'U' => ProtoFieldKind.UInt64,
                'i' => ProtoFieldKind.Int32,
                'I' => ProtoFieldKind.Int64,
                's' => ProtoFieldKind.String,
                'b' => ProtoFieldKind.Bytes,
                _ => ProtoFieldKind.Record,
            };
            bool number = kind <= ProtoFieldKind.Int64;
            fields[i] = new ProtoFieldInfo(
                int.Parse(tag, NumberStyles.Integer, CultureInfo.InvariantCulture), fieldName.ToString(), kind, flags.Length > 0,
                flags.SequenceEqual("rp"),
                record.Length > 0 ? record.ToString() : null,
                number && defaultValue.Length > 0 ? ulong.Parse(defaultValue, NumberStyles.Integer, CultureInfo.InvariantCulture) : 0,
                number || defaultValue.Length == 0 ? "" : defaultValue.ToString());
        }

        return new ProtoClassInfo(name, message, type, subType, fields);
    }

    /// <summary>The part of <paramref name="rest"/> before the next <paramref name="separator"/>; the rest after it.</summary>
    private static ReadOnlySpan<char> Next(ref ReadOnlySpan<char> rest, char separator)
    {
        int at = rest.IndexOf(separator);
        ReadOnlySpan<char> part;
        if (at < 0)
        {
            part = rest;
            rest = default;
        }
        else
        {
            part = rest[..at];
            rest = rest[(at + 1)..];
        }

        return part;
    }
}
