/*
 * Checks the shape of the parsed schema files: that they parse, that types resolve, that names,
 * keys and tags follow fixed rules, and that lists and constant sets are declared the expected
 * way. SchemaFixture parses the folder once and the tests share its result, reading the raw text
 * again only for the preamble. Rules that span many classes collect their breaches in a list and
 * assert on it at the end, so a run names the offenders together.
 */
extern alias pbr;

using pbr::Google.Protobuf.Reflection;

namespace Realm.Protocol.Tests;

/// <summary>The schema files are the source of truth for every proto tool: they must parse cleanly and resolve.</summary>
public sealed class SchemaParseTests(SchemaFixture schema) : IClassFixture<SchemaFixture>
{
    [Fact]
    public void EveryFileParsesWithoutErrorsOrWarnings()
    {
        // An empty folder would let the loops in the other tests pass with nothing checked.
        Assert.NotEmpty(schema.FileNames);
        Assert.Empty(schema.Diagnostics.Select(e => e.ToString()));
        Assert.Equal(schema.FileNames, schema.Files.Select(f => f.Name).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void EveryFileHasTheFixedPreamble()
    {
        foreach (var name in schema.FileNames)
        {
            var lines = File.ReadAllLines(Path.Combine(schema.SchemaDirectory, name));
            Assert.True(lines.Length > 2, name);
            Assert.Equal("syntax = \"proto2\";", lines[0]);
            Assert.Equal("package ProtoCmd;", lines[1]);
            var main = SchemaFixture.FileMainCommand(name);
            if (main is { } n)
            {
                Assert.Contains(lines, l => l.StartsWith($"// main command {n}: ", StringComparison.Ordinal));
            }
        }
    }

    [Fact]
    public void EveryFieldTypeResolvesToADeclaredClass()
    {
        var declared = schema.Classes.Select(c => c.Name).ToHashSet(StringComparer.Ordinal);
        var unresolved = new List<string>();
        foreach (var cls in schema.Classes.Where(c => !c.IsConstantSet))
        {
            foreach (var field in cls.Descriptor.Fields)
            {
                var written = schema.WrittenType(cls, field);
                // A reference to stDupStatusShilian passes even if the parser resolved it to
                // stDupStatusShiLian, but the written spelling must itself be declared. Scalar
                // kinds outside those listed, such as bool, and enums fail through the default
                // arm.
                var ok = field.type switch
                {
                    // the parser's own resolution folds case, so it must agree with the written name up to case
                    FieldDescriptorProto.Type.TypeMessage => declared.Contains(written)
                        && string.Equals(field.TypeName, ".ProtoCmd." + written, StringComparison.OrdinalIgnoreCase),
                    FieldDescriptorProto.Type.TypeUint32 or FieldDescriptorProto.Type.TypeUint64
                        or FieldDescriptorProto.Type.TypeInt32 or FieldDescriptorProto.Type.TypeInt64
                        or FieldDescriptorProto.Type.TypeString or FieldDescriptorProto.Type.TypeBytes => true,
                    _ => false,
                };
                if (!ok)
                {
                    unresolved.Add($"{cls.File} {cls.Name}.{field.Name}: {field.type} {written} as {field.TypeName}");
                }
            }
        }

        Assert.Empty(unresolved);
    }

    [Fact]
    public void ClassNamesAreUniqueAcrossAllFiles()
    {
        // Names that differ only in case count as different here. The lookups keyed by class name
        // in the fixture and the catalogue tests need this uniqueness, as ToDictionary throws on a
        // repeated key.
        var repeats = schema.Classes.GroupBy(c => c.Name, StringComparer.Ordinal)
            .Where(g => g.Count() > 1)
            .Select(g => $"{g.Key}: {string.Join(", ", g.Select(c => c.File))}");
        Assert.Empty(repeats);
    }

    [Fact]
    public void MessageKeysAreUniqueAndMatchTheirFile()
    {
        var problems = new List<string>();
        foreach (var message in schema.Messages)
        {
            // A message in a file without a main command is reported too, because null differs
            // from any number.
            if (SchemaFixture.FileMainCommand(message.File) != message.MainCommand)
            {
                problems.Add($"{message.Name}: main command {message.MainCommand} in {message.File}");
            }

            if (message.SubCommand is < 1 or > 255)
            {
                problems.Add($"{message.Name}: sub-command {message.SubCommand}");
            }
        }

        // The key packs the pair into one number: main 61 and sub 2 give 61 * 256 + 2 = 15618.
        // Sub-commands above 255 would spill into the next main command (60 with 258 gives 15618
        // as well), which is why the range is checked above.
        problems.AddRange(schema.Messages.GroupBy(m => (m.MainCommand * 256) + m.SubCommand)
            .Where(g => g.Count() > 1)
            .Select(g => $"key {g.Key}: {string.Join(", ", g.Select(m => m.Name))}"));
        Assert.Empty(problems);
    }

    [Fact]
    public void MessageHeadersStandAtTheirTags()
    {
        var problems = new List<string>();
        foreach (var message in schema.Messages)
        {
            // the dance competition puts reason first and shifts the header by one
            var first = message.MainCommand == 125 ? 2 : 1;
            if (message.MainCommand == 125)
            {
                CheckNumber(message, "reason", 1, problems);
            }

            // The tags are 1, 2 and 3, or 2, 3 and 4 for main command 125.
            CheckNumber(message, "byCmd", first, problems);
            CheckNumber(message, "byParam", first + 1, problems);
            CheckNumber(message, "dwTimestamp", first + 2, problems);
            // A missing dwTimestamp passes here since CheckNumber has just reported it.
            if (!string.IsNullOrEmpty(message.Field("dwTimestamp")?.DefaultValue))
            {
                problems.Add($"{message.Name}.dwTimestamp has a default");
            }
        }

        Assert.Empty(problems);
    }

    [Fact]
    public void TagsRunWithoutGapsAndAllFieldsAreOptionalOrRepeated()
    {
        var problems = new List<string>();
        foreach (var cls in schema.Classes.Where(c => !c.IsConstantSet))
        {
            var tags = cls.Descriptor.Fields.Select(f => f.Number).ToArray();
            // Declaration order counts as well: tags 1, 3, 2 fail although no number is missing. A
            // class without fields compares two empty sequences and passes.
            if (!tags.SequenceEqual(Enumerable.Range(1, tags.Length)))
            {
                problems.Add($"{cls.Name}: tags {string.Join(",", tags)}");
            }

            problems.AddRange(cls.Descriptor.Fields
                .Where(f => f.label == FieldDescriptorProto.Label.LabelRequired)
                .Select(f => $"{cls.Name}.{f.Name} is required"));
        }

        Assert.Empty(problems);
    }

    [Fact]
    public void OnlyNumberListsArePackedAndOnlyOneIsNot()
    {
        var unpackedNumbers = new List<string>();
        var packedOther = new List<string>();
        foreach (var cls in schema.Classes.Where(c => !c.IsConstantSet))
        {
            foreach (var field in cls.Descriptor.Fields.Where(f => f.label == FieldDescriptorProto.Label.LabelRepeated))
            {
                // Proto2 allows packed only on repeated numeric fields, so string, bytes and
                // message lists are the ones that must not carry it.
                var number = field.type is not (FieldDescriptorProto.Type.TypeMessage
                    or FieldDescriptorProto.Type.TypeString or FieldDescriptorProto.Type.TypeBytes);
                var packed = field.Options?.Packed == true;
                if (number && !packed)
                {
                    unpackedNumbers.Add($"{cls.Name}.{field.Name}");
                }
                else if (!number && packed)
                {
                    packedOther.Add($"{cls.Name}.{field.Name}");
                }
            }
        }

        // The exact list makes the test fail both when another number list is left unpacked and
        // when stSkillState.values becomes packed.
        Assert.Equal(["stSkillState.values"], unpackedNumbers);
        Assert.Empty(packedOther);
    }

    [Fact]
    public void ConstantSetsHoldOneEnumOfUniqueNamesAndDeclareTheirAliases()
    {
        var problems = new List<string>();
        foreach (var set in schema.ConstantSets)
        {
            if (set.Descriptor.Fields.Count != 0 || set.Descriptor.EnumTypes.Count != 1 || set.Descriptor.EnumTypes[0].Name != "Values")
            {
                problems.Add($"{set.Name}: not a single Values enum");
                // The checks below index the first enum, which this set may not have.
                continue;
            }

            var values = set.Descriptor.EnumTypes[0].Values;
            // Two names for one number leave fewer distinct numbers than values: A = 1, B = 1
            // gives 1 against 2.
            var aliased = values.Select(v => v.Number).Distinct().Count() != values.Count;
            // The option must be there exactly when an alias is, so an unneeded allow_alias fails
            // too.
            if (aliased != (set.Descriptor.EnumTypes[0].Options?.AllowAlias == true))
            {
                problems.Add($"{set.Name}: allow_alias does not match repeated values");
            }

            if (values.Select(v => v.Name).Distinct(StringComparer.Ordinal).Count() != values.Count)
            {
                problems.Add($"{set.Name}: repeated constant names");
            }
        }

        Assert.Empty(problems);
        // IsMessage and IsConstantSet are worked out separately, so a class in constants.proto
        // with a byCmd default would count as both; this rules it out.
        Assert.Empty(schema.Messages.Where(m => m.IsConstantSet).Select(m => m.Name));
    }

    private static void CheckNumber(SchemaClass message, string name, int tag, List<string> problems)
    {
        var field = message.Field(name);
        if (field is null || field.Number != tag || field.type != FieldDescriptorProto.Type.TypeUint32
            || field.label != FieldDescriptorProto.Label.LabelOptional)
        {
            problems.Add($"{message.Name}.{name} is not an optional uint32 at tag {tag}");
        }
    }
}
