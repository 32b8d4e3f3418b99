/*
 * Turns a message body into a name-to-value map by following a class description. TryDecode has
 * Construct fill a map with defaults and empty lists, and Merge then overwrites or appends as
 * fields arrive. Merge and MergeRecord call each other for nested records and share one
 * ProtoReader by reference, so its position and error carry through the levels. Construct must
 * come before Merge on a new map, since Merge casts the entries of repeated fields to lists it
 * expects to find. No method here returns an error: TryDecode looks at the reader's Error after
 * the outermost Merge.
 */
namespace ProtoCmd;

public static partial class DictionaryCodec
{
    /// <summary>A map holding what a constructed object holds: numbers and strings at their defaults, lists empty.</summary>
    private static Dictionary<string, object?> Construct(ProtoClassInfo info)
    {
        var values = new Dictionary<string, object?>(info.Fields.Count, StringComparer.Ordinal);
        foreach (ProtoFieldInfo field in info.Fields)
        {
            if (field.Repeated)
            {
                // The list types must match the casts in Merge: typed lists for the four number
                // kinds, List<object?> for strings, bytes and records. Another type here would
                // make the cast throw when the field arrives.
                values[field.Name] = field.Kind switch
                {
                    ProtoFieldKind.UInt32 => new List<uint>(),
                    ProtoFieldKind.Int32 => new List<int>(),
                    ProtoFieldKind.UInt64 => new List<ulong>(),
                    ProtoFieldKind.Int64 => new List<long>(),
                    _ => new List<object?>(),
                };
            }
            else if (field.IsNumber)
            {
                values[field.Name] = Box(field.Kind, field.DefaultNumber);
            }
            else if (field.Kind == ProtoFieldKind.String)
            {
                values[field.Name] = field.DefaultText;
            }
        }

        return values;
    }

    private static void Merge(ProtoClassInfo info, Dictionary<string, object?> values, ref ProtoReader reader, int endGroupTag)
    {
        while (reader.NextField(endGroupTag, out int tag, out int wireType))
        {
            ProtoFieldInfo? field = info.FieldByTag(tag);
            if (field is null)
            {
                // The skip moves the reader past the undeclared field's value, so that the next
                // NextField starts at a key again.
                reader.SkipField(tag, wireType);
                continue;
            }

            switch (field.Kind)
            {
                case ProtoFieldKind.UInt32 when field.Repeated:
                    reader.ReadUInt32List(wireType, (List<uint>)values[field.Name]!);
                    break;
                case ProtoFieldKind.Int32 when field.Repeated:
                    reader.ReadInt32List(wireType, (List<int>)values[field.Name]!);
                    break;
                case ProtoFieldKind.UInt64 when field.Repeated:
                    reader.ReadUInt64List(wireType, (List<ulong>)values[field.Name]!);
                    break;
                case ProtoFieldKind.Int64 when field.Repeated:
                    reader.ReadInt64List(wireType, (List<long>)values[field.Name]!);
                    break;
                // Only singular numbers get this far. Assigning replaces the default or an earlier
                // value, so 5 followed by 7 for the same tag leaves 7.
                case ProtoFieldKind.UInt32:
                    values[field.Name] = reader.ReadUInt32(wireType);
                    break;
                case ProtoFieldKind.Int32:
                    values[field.Name] = reader.ReadInt32(wireType);
                    break;
                case ProtoFieldKind.UInt64:
                    values[field.Name] = reader.ReadUInt64(wireType);
                    break;
                case ProtoFieldKind.Int64:
                    values[field.Name] = reader.ReadInt64(wireType);
                    break;
                case ProtoFieldKind.String when field.Repeated:
                    ((List<object?>)values[field.Name]!).Add(reader.ReadString(wireType));
                    break;
                case ProtoFieldKind.String:
                    values[field.Name] = reader.ReadString(wireType);
                    break;
                case ProtoFieldKind.Bytes when field.Repeated:
                    ((List<object?>)values[field.Name]!).Add(reader.ReadBytes(wireType));
                    break;
                // A singular bytes field that arrives twice is replaced only in messages whose
                // type KeepsLastBytes accepts. Elsewhere, records included, the next case hands
                // the earlier array to ReadBytesJoined, or null the first time.
                case ProtoFieldKind.Bytes when info.IsMessage && ProtoReader.KeepsLastBytes(info.Type):
                    values[field.Name] = reader.ReadBytes(wireType);
                    break;
                case ProtoFieldKind.Bytes:
                    values[field.Name] = reader.ReadBytesJoined(wireType, values.GetValueOrDefault(field.Name) as byte[]);
                    break;
                default:
                    MergeRecord(field, values, ref reader, tag, wireType);
                    break;
            }
        }

        reader.EndMerge(endGroupTag);
    }

    private static void MergeRecord(ProtoFieldInfo field, Dictionary<string, object?> values, ref ProtoReader reader, int tag, int wireType)
    {
        // On refusal nothing has been constructed yet, so the map gains no empty record, and
        // LeaveRecord is not called.
        if (!reader.EnterRecord(tag, wireType, out int end, out int saved))
        {
            return;
        }

        ProtoClassInfo record = ProtoSchema.Find(field.RecordName!)!;
        Dictionary<string, object?> target;
        if (field.Repeated)
        {
            target = Construct(record);
            ((List<object?>)values[field.Name]!).Add(target);
        }
        else if (values.GetValueOrDefault(field.Name) is Dictionary<string, object?> existing)
        {
            // a record that arrives again merges into the one already there
            target = existing;
        }
        else
        {
            target = Construct(record);
            values[field.Name] = target;
        }

        // The end value from EnterRecord tells the inner Merge where to stop, and saved goes back
        // to LeaveRecord so the outer Merge can go on after the record.
        Merge(record, target, ref reader, end);
        reader.LeaveRecord(saved);
    }

    /// <summary>
    /// The four arms have no common type, so each result is boxed as its own type, which is what
    /// callers unbox. Narrowing keeps the low 32 bits: a default of -1, held as 64 one-bits, comes
    /// out as int -1.
    /// </summary>
    private static object Box(ProtoFieldKind kind, ulong bits) => kind switch
    {
        ProtoFieldKind.UInt32 => (uint)bits,
        ProtoFieldKind.Int32 => (int)bits,
        ProtoFieldKind.UInt64 => bits,
        _ => (long)bits,
    };
}
