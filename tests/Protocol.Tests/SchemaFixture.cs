extern alias pbr;

using System.Globalization;
using pbr::Google.Protobuf.Reflection;
using pbr::ProtoBuf.Reflection;

namespace Realm.Protocol.Tests;

/// <summary>One class of the schema as the tests see it: a message (byCmd with a default), a record or a constant set.</summary>
public sealed record SchemaClass(string File, DescriptorProto Descriptor)
{
    public string Name => Descriptor.Name;

    public FieldDescriptorProto? Field(string name) => Descriptor.Fields.FirstOrDefault(f => f.Name == name);

    /// <summary>A message carries its main command as the default of byCmd; stNullUserCmd shows a record may hold the same names without defaults.</summary>
    public bool IsMessage => !string.IsNullOrEmpty(Field("byCmd")?.DefaultValue);

    public bool IsConstantSet => File == "constants.proto";

    public int MainCommand => int.Parse(Field("byCmd")!.DefaultValue, CultureInfo.InvariantCulture);

    public int SubCommand => int.Parse(Field("byParam")!.DefaultValue, CultureInfo.InvariantCulture);
}

/// <summary>Parses every schema file once, the way any proto2 tool would, with the schema folder as import path.</summary>
public sealed class SchemaFixture
{
    public SchemaFixture()
    {
        SchemaDirectory = Path.Combine(AppContext.BaseDirectory, "schema");
        FileNames = Directory.GetFiles(SchemaDirectory, "*.proto")
            .Select(Path.GetFileName)
            .Select(n => n!)
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToArray();

        Set = new FileDescriptorSet();
        Set.AddImportPath(SchemaDirectory);
        foreach (var name in FileNames)
        {
            Set.Add(name, includeInOutput: true);
        }

        Set.Process();
        Diagnostics = Set.GetErrors();
        Files = Set.Files.Where(f => FileNames.Contains(f.Name, StringComparer.Ordinal)).ToArray();
        Classes = Files.SelectMany(f => f.MessageTypes.Select(m => new SchemaClass(f.Name, m))).ToArray();
        WrittenTypes = FileNames.SelectMany(n => ScanFieldTypes(File.ReadLines(Path.Combine(SchemaDirectory, n))))
            .ToDictionary(t => (t.Class, t.Field), t => t.Type);
    }

    public string SchemaDirectory { get; }

    public IReadOnlyList<string> FileNames { get; }

    public FileDescriptorSet Set { get; }

    public IReadOnlyList<Error> Diagnostics { get; }

    public IReadOnlyList<FileDescriptorProto> Files { get; }

    public IReadOnlyList<SchemaClass> Classes { get; }

    /// <summary>
    /// Field types exactly as written. The parser folds case when it resolves a type name, and the catalogue has
    /// classes whose names differ only in case (stDupStatusShilian, stDupStatusShiLian), so checks of what nests
    /// what go by the written name.
    /// </summary>
    public IReadOnlyDictionary<(string Class, string Field), string> WrittenTypes { get; }

    public IEnumerable<SchemaClass> Messages => Classes.Where(c => c.IsMessage);

    public IEnumerable<SchemaClass> Records => Classes.Where(c => !c.IsMessage && !c.IsConstantSet);

    public IEnumerable<SchemaClass> ConstantSets => Classes.Where(c => c.IsConstantSet);

    public string WrittenType(SchemaClass cls, FieldDescriptorProto field) => WrittenTypes[(cls.Name, field.Name)];

    private static IEnumerable<(string Class, string Field, string Type)> ScanFieldTypes(IEnumerable<string> lines)
    {
        string? current = null;
        foreach (var line in lines)
        {
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words is ["message", var name, "{"] && !line.StartsWith(' '))
            {
                current = name;
            }
            else if (current is not null && words is ["optional" or "repeated", var type, var field, "=", ..])
            {
                yield return (current, field, type);
            }
        }
    }

    /// <summary>The main command a file holds, or null for records.proto and constants.proto.</summary>
    public static int? FileMainCommand(string file) =>
        file.StartsWith("cmd", StringComparison.Ordinal)
            ? int.Parse(file.AsSpan(3, 3), NumberStyles.None, CultureInfo.InvariantCulture)
            : null;
}
