/*
 * Builds one undamaged data folder for the class, then lets each case copy it, spoil one named
 * thing in the copy and start the program on it twice. Devices holds what the cases share: the
 * content, the undamaged folder and Start, which runs the program in this process and returns only
 * the text that run added. Damage turns a case name into changes on disk, and RepairLines picks
 * out what the client logged about them. Copy, damage, first start and second start must follow in
 * that order, since the second start is checked against what the first left behind.
 */
using Realm.Engine.Scene;

namespace Realm.EndToEnd.Tests;

/// <summary>
/// The program on a data folder damaged between two runs, headless, against its embedded services: each start
/// repairs what it finds with one log line and reaches the first map. The sound folder is made once: the package
/// shipped, then a later build of a script and a table downloaded over it.
/// </summary>
[Collection(ProgramCollection.Name)]
public sealed class DataFolderRepairTests(DataFolderRepairTests.Devices devices) : IClassFixture<DataFolderRepairTests.Devices>
{
    private const string Script = "lua/LuaGameStart.lua";

    /// <summary>The content pack and the sound device every case copies, made once for the class.</summary>
    public sealed class Devices : IDisposable
    {
        private static readonly TimeSpan Limit = Realm.Tests.Shared.HostRunner.WholeRun;
        public readonly string Root = Path.Combine(Path.GetTempPath(), "realm-repair-" + Guid.NewGuid().ToString("N")[..8]);
        /// <summary>
        /// One writer takes the output of the runs in turn and is not emptied between them, so
        /// Start cuts out its own share by position.
        /// </summary>
        private readonly StringWriter _out = new();
        private readonly ClientStatics _statics = new();
        public readonly string Sound;

        /// <summary>
        /// The seed run comes first, on the content as copied, so that the edits after it count as
        /// a later build; its device folder is not used again. The cases copy the second run's
        /// folder.
        /// </summary>
        public Devices()
        {
            ColdStartPack.CopyTo(Content);
            var seed = Start("seed");
            Assert.True(seed.Code == 0 && seed.Stage == AllReady, seed.Output);
            // a later build changes a script and a table: the next device downloads both and merges the table
            File.AppendAllText(Path.Combine(Content, Script), "\n-- a later build\n");
            // The row has no line break in front of it, so the table file must already end in one,
            // or the row would run into the last line.
            File.AppendAllText(Path.Combine(Content, "tables", "CDTypeConfig.csv"), "99,250\n");
            var sound = Start("sound");
            Assert.True(sound.Code == 0 && sound.Stage == AllReady, sound.Output);
            Sound = Path.Combine(Root, "sound");
            Assert.True(File.Exists(Downloaded(Sound, Script)), "the script was not downloaded");
        }

        /// <summary>
        /// Joins the logs in name order, or gives an empty text when the folder does not exist yet.
        /// Start measures this text before a run and cuts it afterwards, which holds only while new
        /// lines land at the end: with 500 characters before and 620 after, the run's share is the
        /// last 120.
        /// </summary>
        private static string LogText(string folder) => Directory.Exists(folder)
            ? string.Concat(Directory.EnumerateFiles(folder, "*.txt").Order(StringComparer.Ordinal).Select(File.ReadAllText))
            : "";

        private string Content => Path.Combine(Root, "pack", "content");

        public void Dispose()
        {
            _statics.Dispose();
            try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        public Run Start(string data)
        {
            var from = _out.GetStringBuilder().Length;
            var log = Path.Combine(Root, data, "log");
            var before = LogText(log).Length;
            var app = new RealmApp
            {
                Out = _out,
                Error = _out,
                StartClient = (engine, launch) =>
                {
                    ClientStatics.LogInto(launch.DataDir);
                    RealmApp.BootClient(engine, launch);
                    // the first map's scene replaces the boot's: the probe must live on to see the map and quit
                    engine.KeepAcrossLoads(new SceneObject(engine, "probe").AddComponent<QuitInTheMap>().SceneObject);
                },
            };
            using var stop = new CancellationTokenSource(Limit);
            var code = RealmProgram.Run(["--headless", "--data", Path.Combine(Root, data), "--content", Content, "--auto-login", "hero"], app, stop.Token);
            // Runs after each start, so it must bear repeated calls. The stage is a static read on
            // the next line; if this cleared it, a good run would look like one that stopped
            // early.
            _statics.Dispose();
            return new Run(code, Boot.AutoLogin.Stage, _out.ToString()[from..], LogText(log)[before..]);
        }
    }

    public const string AllReady = "scene.all.ready";

    public sealed record Run(int Code, string Stage, string Output, string Log);

    /// <summary>
    /// Polls the stage each frame and ends the run. The command line sets no frame count, so
    /// without this a run would last until the time limit.
    /// </summary>
    private sealed class QuitInTheMap : Behaviour
    {
        protected override void Update()
        {
            if (Boot.AutoLogin.Stage == AllReady) Engine.Quit();
        }
    }

    private static string Downloaded(string device, string name)
    {
        var id = tq.res.UpdateText.PlainId(name);
        return Path.Combine(device, id[..1], id);
    }

    /// <summary>The merged table pack: the newest revision of the container's id on the device.</summary>
    private static string TablePack(string device)
    {
        // The folder comes from ContainerId and the file pattern from PlainId, so both ids must
        // begin with the same character. The star takes in whatever follows the id, and First
        // throws when no pack is there.
        var id = tq.res.ConfigMerge.ContainerId;
        var folder = Path.Combine(device, id[..1]);
        return Directory.EnumerateFiles(folder, tq.res.UpdateText.PlainId(tq.res.ConfigMerge.CONTAINER_NAME) + "*")
            .OrderByDescending(File.GetLastWriteTimeUtc).First();
    }

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failing case can be repeated. The
    /// caller picks the length, and so whether a check by length could notice.
    /// </summary>
    private static void Garbage(string path, int length)
    {
        var bytes = new byte[length];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>The store cut at a record boundary: what is left still reads as sound records.</summary>
    private static void CutToRecords(string path, Func<int, int> keep)
    {
        // Whole division drops a partial record at the end. The number keep returns must not
        // exceed the records present, or the slice throws: 41 records halved leave 20, and the cut
        // to ten needs at least ten.
        var bytes = File.ReadAllBytes(path);
        var records = bytes.Length / VerData.DATA_LEN;
        File.WriteAllBytes(path, bytes[..(keep(records) * VerData.DATA_LEN)]);
    }

    /// <summary>The device copy of a downloaded bundle of the "res" tree.</summary>
    private static string Bundle(string device, string name)
    {
        var id = tq.res.UpdateText.BundleId(tq.res.UpdateText.RES_TREE, name);
        var folder = Path.Combine(device, id[..1]);
        var file = Directory.Exists(folder) ? Directory.EnumerateFiles(folder, id + "*").FirstOrDefault() : null;
        Assert.True(file is not null, name + " was not downloaded to the device");
        return file;
    }

    /// <summary>
    /// Keeps half the bytes and one more: 100 become 51. With an even number of records in the
    /// list, the extra byte moves the cut off the record boundary. A file needs at least three
    /// bytes to get shorter.
    /// </summary>
    private static void Truncate(string path)
    {
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2 + 1)]);
    }

    public static TheoryData<string> Damages => new()
    {
        "ver2 garbage", "ver2 truncated", "ver2 empty", "ver2 folder",
        "script altered", "script truncated", "script deleted",
        "table pack damaged", "table pack missing",
        "absurd data version", "absurd res version",
        "AppConfig garbage",
        "ver2 cut to half its records", "ver2 cut to ten records", "ver_data.dat folder", "town grid bundle garbage",
    };

    private static void Damage(string device, string kind)
    {
        var ver2 = Path.Combine(device, "ver2.ini");
        switch (kind)
        {
            case "ver2 garbage": Garbage(ver2, (int)new FileInfo(ver2).Length); break;
            case "ver2 truncated": Truncate(ver2); break;
            case "ver2 empty": File.WriteAllBytes(ver2, []); break;
            case "ver2 folder":
                // The file has to go first: a folder cannot be created under a name a file still
                // holds.
                File.Delete(ver2);
                Directory.CreateDirectory(ver2);
                break;
            case "script altered":
            {
                var path = Downloaded(device, Script);
                var bytes = File.ReadAllBytes(path);
                // XOR with a mask other than zero is sure to change the byte, 0x20 to 0x7a for
                // example, while the length stays.
                bytes[bytes.Length / 2] ^= 0x5a;
                File.WriteAllBytes(path, bytes);
                break;
            }
            case "script truncated": Truncate(Downloaded(device, Script)); break;
            case "script deleted": File.Delete(Downloaded(device, Script)); break;
            case "table pack damaged": Garbage(TablePack(device), 64); break;
            case "table pack missing": File.Delete(TablePack(device)); break;
            // The hash has the usual 32 hex digits, but the version has 23 digits, more than a
            // 64-bit integer holds.
            case "absurd data version": File.WriteAllText(Path.Combine(device, "ver_data.info"), "0123456789abcdef0123456789abcdef,99999999999999999999999"); break;
            case "absurd res version": File.WriteAllText(Path.Combine(device, "ver_res.info"), "zz,not.a.version"); break;
            case "AppConfig garbage": Garbage(Path.Combine(device, "config", "AppConfig.txt"), 300); break;
            case "ver2 cut to half its records": CutToRecords(ver2, n => n / 2); break;
            case "ver2 cut to ten records": CutToRecords(ver2, _ => 10); break;
            case "ver_data.dat folder":
            {
                var list = Path.Combine(device, "ver_data.dat");
                File.Delete(list);
                Directory.CreateDirectory(Path.Combine(list, "inside"));
                break;
            }
            // every byte replaced, the length kept: what a check by length alone takes for sound
            case "town grid bundle garbage":
            {
                var bundle = Bundle(device, "map/1001.ab");
                Garbage(bundle, (int)new FileInfo(bundle).Length);
                break;
            }
            default: throw new ArgumentException(kind);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        // Only files are walked, so empty folders are not carried over. Copy does not overwrite,
        // so the target must be a fresh folder.
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>The log's repair lines, without the engine's echo of them.</summary>
    private static List<string> RepairLines(string log) => log.Split('\n')
        .Where(l => l.Contains(tq.res.ResUpdateMgr.RepairPrefix, StringComparison.Ordinal) && !l.Contains("[SYS_", StringComparison.Ordinal)).ToList();

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_in_the_data_folder_is_repaired_with_one_line_and_the_start_reaches_the_map(string damage)
    {
        var name = "damaged-" + damage.Replace(' ', '-');
        var device = Path.Combine(devices.Root, name);
        CopyFolder(devices.Sound, device);
        Damage(device, damage);

        var repaired = devices.Start(name);

        Assert.True(repaired.Code == 0 && repaired.Stage == AllReady, $"stopped at \"{repaired.Stage}\", exit {repaired.Code}\n{repaired.Output}");
        var repairs = RepairLines(repaired.Log);
        // No line would mean the damage was missed or mended silently; several, that one fault was
        // reported repeatedly.
        Assert.True(repairs.Count == 1, damage + ": " + string.Join("\n", repairs));

        // the repair holds: the next start finds nothing to mend
        var again = devices.Start(name);
        Assert.True(again.Code == 0 && again.Stage == AllReady, again.Output + again.Log);
        Assert.Empty(RepairLines(again.Log));
    }
}
