using System.Collections.Concurrent;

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
        _byName = fields.ToDictionary(f => f.Name, StringComparer.Ordinal);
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

    /// <summary>The class named <paramref name="name"/>, with or without the "ProtoCmd." prefix; null when unknown.</summary>
    public static ProtoClassInfo? Find(string name)
    {
        string bare = name.StartsWith('.') ? name[1..] : name;
        if (bare.StartsWith("ProtoCmd.", StringComparison.Ordinal))
        {
            bare = bare["ProtoCmd.".Length..];
        }

        if (Cache.TryGetValue(bare, out ProtoClassInfo? known))
        {
            return known;
        }

        // unknown names are not kept: a caller cannot grow the cache with names of its own
        ProtoClassInfo? info = DescribeByName(bare);
        return info is null ? null : Cache.GetOrAdd(bare, info);
    }
}
