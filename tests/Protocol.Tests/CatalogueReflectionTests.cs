/*
 * Checks the compiled message classes by reflection against a table of counts, the registry and
 * the schema description. The static arrays sort the exported classes into messages, records and
 * constant sets, and the tests draw on them. Counting gives each record to one main command
 * through RecordHomes, while the field tests compare every property with its ProtoSchema entry.
 * Several tests gather their mismatches in a list and assert that it is empty, so one run names
 * them all.
 */
using System.Globalization;
using System.Reflection;
using ProtoCmd;

namespace Realm.Protocol.Tests;

/// <summary>
/// The compiled catalogue seen through reflection alone, against the catalogue's own counts: what the generator
/// emitted, not what the schema files say.
/// </summary>
public sealed class CatalogueReflectionTests
{
    private static readonly string CountsPath = Path.Combine(AppContext.BaseDirectory, "data", "catalogue-counts.tsv");

    /// <summary>
    /// Must stay above the arrays that filter it: static initialisers run in textual order, and a
    /// later Generated would still be null when they read it.
    /// </summary>
    private static readonly Type[] Generated = typeof(CommandFactory).Assembly.GetExportedTypes()
        .Where(t => t.Namespace == "ProtoCmd" && t.IsClass)
        .ToArray();

    private static readonly Type[] Messages = Generated
        .Where(t => typeof(BaseCmd).IsAssignableFrom(t) && typeof(IProtoObject).IsAssignableFrom(t))
        .ToArray();

    private static readonly Type[] Records = Generated
        .Where(t => !typeof(BaseCmd).IsAssignableFrom(t) && typeof(IProtoObject).IsAssignableFrom(t))
        .ToArray();

    // a sealed class of nothing but int constants
    private static readonly Type[] ConstantSets = Generated
        .Where(t => t.IsSealed && !t.IsAbstract && !typeof(IProtoObject).IsAssignableFrom(t))
        .Where(t =>
        {
            var members = t.GetMembers(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly);
            var fields = members.OfType<FieldInfo>().ToArray();
            // The one member allowed besides the fields is the default constructor, which is why
            // the count is one less than all declared members.
            return fields.Length > 0 && fields.Length == members.Length - 1
                && fields.All(f => f.IsLiteral && f.IsPublic && f.FieldType == typeof(int));
        })
        .ToArray();

    /// <summary>
    /// Public properties that have no field in the schema, left out so that property and field
    /// counts can be compared.
    /// </summary>
    private static readonly HashSet<string> Views = new(StringComparer.Ordinal) { "paramVal", "cmdVal", "timestampVal" };

    /// <summary>
    /// Reads the const without creating an object. The unboxing cast works only while the constant
    /// is declared as byte.
    /// </summary>
    private static byte Constant(Type t, string name) => (byte)t.GetField(name)!.GetRawConstantValue()!;

    [Fact]
    public void Counts_per_main_command_match_the_catalogue()
    {
        var actual = new Dictionary<string, (int Messages, int Records, int ConstantSets)>(StringComparer.Ordinal);
        void Add(string key, int m, int r, int c)
        {
            var v = actual.GetValueOrDefault(key);
            actual[key] = (v.Messages + m, v.Records + r, v.ConstantSets + c);
        }

        foreach (var m in Messages) Add(Constant(m, "TYPE").ToString(CultureInfo.InvariantCulture), 1, 0, 0);

        // a record belongs to the lowest main command whose messages reach it through records; others stand alone
        var home = RecordHomes();
        foreach (var r in Records)
        {
            // A record that no message reaches has no main command and is counted in the shared
            // "records" row.
            Add(home.TryGetValue(r, out int main) ? main.ToString(CultureInfo.InvariantCulture) : "records", 0, 1, 0);
        }

        Add("constants", 0, 0, ConstantSets.Length);

        var expected = ReadCounts();
        // The union catches rows found on one side only. A missing row reads as (0, 0, 0), so it
        // equals a row of zeros.
        var diffs = expected.Keys.Union(actual.Keys, StringComparer.Ordinal)
            .Where(k => expected.GetValueOrDefault(k) != actual.GetValueOrDefault(k))
            .Select(k => $"{k}: expected {expected.GetValueOrDefault(k)}, compiled {actual.GetValueOrDefault(k)}")
            .ToArray();
        Assert.Empty(diffs);
        Assert.Equal(2483, Messages.Length);
        // Pins the split at main command 61: 1222 messages from there up, which leaves 1261 below.
        Assert.Equal(1222, Messages.Count(m => Constant(m, "TYPE") >= 61));
        Assert.Equal(416, ConstantSets.Length);
    }

    [Fact]
    public void Keys_are_unique_over_both_halves_and_the_registry_names_each_class()
    {
        var byKey = Messages.GroupBy(m => (Constant(m, "TYPE") * 256) + Constant(m, "SUBTYPE")).ToArray();
        Assert.Empty(byKey.Where(g => g.Count() > 1).Select(g => $"{g.Key}: {string.Join(", ", g.Select(t => t.Name))}"));
        Assert.Equal(2483, byKey.Length);
        Assert.Empty(byKey.Where(g => g.Key % 256 == 0).Select(g => g.Single().Name));

        // The sorted keys are compared as a sequence, so the registry must hold exactly these keys
        // and list them in ascending order.
        Assert.Equal(byKey.Select(g => g.Key).Order().ToArray(), CommandFactory.Keys.ToArray());
        foreach (var g in byKey)
        {
            Assert.Same(g.Single(), CommandFactory.TypeOf(g.Key));
        }
    }

    [Fact]
    public void The_registry_answers_nothing_for_unregistered_pairs()
    {
        var registered = new HashSet<int>(CommandFactory.Keys.ToArray());
        var answered = new List<int>();
        // Covers all 256 * 256 pairs of main and sub-command.
        for (int key = 0; key < 65536; key++)
        {
            if (registered.Contains(key)) continue;
            if (CommandFactory.TypeOf(key) != null || CommandFactory.Create(key) != null
                || CommandFactory.getType((uint)key >> 8, (uint)key & 0xFF) != null)
            {
                answered.Add(key);
            }
        }

        Assert.Empty(answered);
        // Keys outside the 16-bit range. The fourth is 82178, whose low 16 bits are 16642, the
        // pair 65 and 2: a lookup that dropped the high bits would search for that pair instead of
        // answering nothing.
        foreach (int key in new[] { -1, int.MinValue, 65536, (65 * 256) + 2 + 65536, int.MaxValue })
        {
            Assert.Null(CommandFactory.TypeOf(key));
            Assert.Null(CommandFactory.Create(key));
            Assert.False(CommandFactory.TryDecode(key, ReadOnlySpan<byte>.Empty, out _, out _));
        }

    }

    [Fact]
    public void Every_field_resolves_to_its_declared_kind_and_record_class()
    {
        var problems = new List<string>();
        foreach (var type in Messages.Concat(Records))
        {
            var info = ProtoSchema.Find(type.Name);
            if (info == null)
            {
                problems.Add(type.Name + ": no schema description");
                continue;
            }

            var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => !Views.Contains(p.Name))
                .ToDictionary(p => p.Name, StringComparer.Ordinal);
            // Catches a property with no schema field, which the loop below cannot see because it
            // starts from the fields.
            if (properties.Count != info.Fields.Count)
            {
                problems.Add($"{type.Name}: {properties.Count} properties, {info.Fields.Count} fields");
            }

            foreach (var field in info.Fields)
            {
                if (!properties.TryGetValue(field.Name, out var property))
                {
                    problems.Add($"{type.Name}.{field.Name}: no property");
                    continue;
                }

                Type? expected = Expected(field);
                // Expected gives null for an unknown kind or a record class that is not found, and
                // that is reported as a mismatch too.
                if (expected == null || property.PropertyType != expected)
                {
                    problems.Add($"{type.Name}.{field.Name}: {property.PropertyType} for {field.Kind}{(field.Repeated ? "[]" : "")} {field.RecordName}");
                }

                if (field.Repeated && property.CanWrite)
                {
                    problems.Add($"{type.Name}.{field.Name}: a list property that can be replaced");
                }
            }
        }

        Assert.Empty(problems);
    }

    [Fact]
    public void Every_declared_default_is_what_a_fresh_generated_object_holds()
    {
        // the schema's defaults, read from its description, against the generated classes' construction values
        var problems = new List<string>();
        var nonZero = 0;
        foreach (var type in Messages.Concat(Records))
        {
            var info = ProtoSchema.Find(type.Name)!;
            var fresh = Activator.CreateInstance(type)!;
            // Lists, byte arrays and records are passed over; only single numbers and strings are
            // compared.
            foreach (var field in info.Fields.Where(f => !f.Repeated && (f.IsNumber || f.Kind == ProtoFieldKind.String)))
            {
                var value = type.GetProperty(field.Name)!.GetValue(fresh);
                // Each arm is boxed as its own type, since Equals on a boxed uint and a boxed
                // ulong is false even for the same number. Signed defaults come out of the
                // unsigned DefaultNumber by wrapping: all 64 bits set becomes -1.
                object declared = field.Kind switch
                {
                    ProtoFieldKind.UInt32 => (uint)field.DefaultNumber,
                    ProtoFieldKind.UInt64 => field.DefaultNumber,
                    ProtoFieldKind.Int32 => unchecked((int)field.DefaultNumber),
                    ProtoFieldKind.Int64 => unchecked((long)field.DefaultNumber),
                    _ => field.DefaultText,
                };
                if (!Equals(declared, value)) problems.Add($"{type.Name}.{field.Name}: schema {declared}, class {value}");
                if (field.DefaultNumber != 0 || field.DefaultText.Length > 0) nonZero++;
            }
        }

        Assert.Empty(problems);
        // Guards against an empty proof: if every default were zero or empty, the comparison would
        // pass even with defaults ignored.
        Assert.True(nonZero > 0, "no declared default other than zero or empty: the comparison shows nothing");
    }

    /// <summary>
    /// Maps a schema field to the property type it must have: a repeated uint32 gives
    /// List&lt;uint&gt;, a repeated string NonNullList&lt;string&gt;. Two record classes of the
    /// same name would make SingleOrDefault throw.
    /// </summary>
    private static Type? Expected(ProtoFieldInfo field)
    {
        Type? element = field.Kind switch
        {
            ProtoFieldKind.UInt32 => typeof(uint),
            ProtoFieldKind.UInt64 => typeof(ulong),
            ProtoFieldKind.Int32 => typeof(int),
            ProtoFieldKind.Int64 => typeof(long),
            ProtoFieldKind.String => typeof(string),
            ProtoFieldKind.Bytes => typeof(byte[]),
            ProtoFieldKind.Record => Generated.SingleOrDefault(t => t.Name == field.RecordName && typeof(IProtoObject).IsAssignableFrom(t)),
            _ => null,
        };
        if (element == null || !field.Repeated) return element;
        return field.IsNumber ? typeof(List<>).MakeGenericType(element) : typeof(NonNullList<>).MakeGenericType(element);
    }

    /// <summary>
    /// Walks the messages in rising order of main command, and the first to reach a record keeps
    /// it. A record used under commands 1 and 14 therefore counts for 1; without the ordering the
    /// result would depend on reflection order.
    /// </summary>
    private static Dictionary<Type, int> RecordHomes()
    {
        var home = new Dictionary<Type, int>();
        foreach (var message in Messages.OrderBy(m => Constant(m, "TYPE")))
        {
            Visit(message, Constant(message, "TYPE"));
        }

        return home;

        void Visit(Type holder, int main)
        {
            foreach (var nested in holder.GetProperties().Select(p => NestedRecord(p.PropertyType)).OfType<Type>())
            {
                // a message nested as a record is counted with its own main command
                if (typeof(BaseCmd).IsAssignableFrom(nested) || home.ContainsKey(nested)) continue;
                // Recorded before going deeper, so a record that contains itself, directly or
                // through others, ends the walk instead of recursing forever.
                home[nested] = main;
                Visit(nested, main);
            }
        }
    }

    /// <summary>
    /// Looks through NonNullList to its element type. Numbers, strings and List properties give
    /// null, which the caller's OfType drops.
    /// </summary>
    private static Type? NestedRecord(Type property)
    {
        var t = property.IsGenericType && property.GetGenericTypeDefinition() == typeof(NonNullList<>)
            ? property.GetGenericArguments()[0]
            : property;
        return typeof(IProtoObject).IsAssignableFrom(t) && t.Namespace == "ProtoCmd" ? t : null;
    }

    private static Dictionary<string, (int Messages, int Records, int ConstantSets)> ReadCounts()
    {
        // Blank lines go first, so the skipped header is the first line with text. The columns are
        // key, messages, records and constant sets; a repeated key makes ToDictionary throw.
        var lines = File.ReadAllLines(CountsPath).Where(l => l.Length > 0).Skip(1);
        return lines.Select(l => l.Split('\t')).ToDictionary(
            c => c[0],
            c => (int.Parse(c[1], CultureInfo.InvariantCulture), int.Parse(c[2], CultureInfo.InvariantCulture),
                int.Parse(c[3], CultureInfo.InvariantCulture)),
            StringComparer.Ordinal);
    }
}
