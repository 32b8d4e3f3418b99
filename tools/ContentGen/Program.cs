using System.CommandLine;

namespace Realm.ContentGen;

/// <summary>
/// Writes the generated part of the content pack: models (.glb with controllers), effect templates, sounds, interface
/// atlases, map descriptions and the cut-scene bundle. Run by hand; its outputs are committed. The same seed writes
/// the same bytes, and files whose bytes are unchanged are left alone.
/// </summary>
public static class GeneratorProgram
{
    public const ulong DefaultSeed = 20261227;

    public static int Main(string[] args)
    {
        var content = new Option<DirectoryInfo>("--content") { Description = "content folder to write into (default: ./content)", DefaultValueFactory = _ => new DirectoryInfo("content") };
        var seed = new Option<ulong>("--seed") { Description = "seed of every random choice", DefaultValueFactory = _ => DefaultSeed };
        var sheet = new Option<FileInfo?>("--contact-sheet") { Description = "draw previews of the generated models and maps into this PNG instead (needs a display)" };
        var command = new RootCommand("Generates the pack's models, effects, sounds, interface art and maps.") { content, seed, sheet };
        command.SetAction(parse =>
        {
            var dir = parse.GetValue(content)!;
            if (!File.Exists(Path.Combine(dir.FullName, "tables", "schema.json")))
            {
                Console.Error.WriteLine("contentgen: " + dir.FullName + " is not the content folder (no tables/schema.json)");
                return 1;
            }
            if (parse.GetValue(sheet) is { } png) return ContactSheet.Draw(dir.FullName, png.FullName);
            var output = Generate(dir.FullName, parse.GetValue(seed));
            Console.WriteLine($"contentgen: {output.Files.Count} files, {output.Written} written, {output.Unchanged} unchanged, {output.Bytes / 1024} KiB");
            return 0;
        });
        return command.Parse(args).Invoke();
    }

    public static Output Generate(string contentDir, ulong seed)
    {
        var o = new Output(contentDir);
        foreach (var plan in Catalogue.All(seed))
        {
            var folder = "bundles/res/" + Catalogue.Folder(plan.Name) + "/";
            o.Write(folder + plan.Name + ".glb", GlbWriter.Write(plan));
            if (plan.Clips.Count > 0) o.WriteText(folder + plan.Name + ".controller.json", Controllers.Write(plan));
        }
        Fixed.Write(o, seed);
        Effects.Write(o, seed);
        Shakes.Write(o);
        Sounds.Write(o, seed);
        Hud.Write(o, seed);
        Maps.Write(o, seed);
        Cutscene.Write(o);
        return o;
    }
}
