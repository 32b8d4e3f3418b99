using System.Text;
using Realm.Content.Publish;
using tq.res;

namespace Realm.Bench.Update;

/// <summary>
/// The whole hot update on real parts before the download benchmark trusts them: publish a package and a CDN
/// tree, fill the store from the package, publish a change, run the CDN check and the five-worker download
/// with its merge, and verify every file and the merged container. Throws on any disagreement.
/// </summary>
public static class HotUpdateFlowCheck
{
    public static void Run(string root)
    {
        var input = Path.Combine(root, "flow-in");
        var output = Path.Combine(root, "flow-out");
        void Put(string rel, string text)
        {
            var p = Path.Combine(input, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, text);
        }
        byte[] Table(string name, string content) => ConfigContainer.BuildRecord(name, 0, Encoding.UTF8.GetBytes(content));
        void Tables(params (string n, string c)[] t)
        {
            var p = Path.Combine(input, "data/data2/data.cdb");
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            using var fs = File.Create(p);
            ConfigContainer.Write(fs, t.Select(x => Table(x.n, x.c)));
        }
        for (int i = 0; i < 40; i++) Put("res/model/m" + i + ".ab", "model " + i + " v1");
        Put("ui/prefab/login.ab", "login v1");
        Put("data/lua/main.lua", "print('v1')");
        Tables(("ItemConfig", "items v1"), ("MapConfig", "maps v1"));
        var first = Publisher.Publish(new PublishOptions { InputDir = input, OutputDir = output, IsInitialBundle = n => n.EndsWith("0.ab", StringComparison.Ordinal) });

        // the device: its package is the first publish
        var persist = Path.Combine(root, "flow-persist");
        Directory.CreateDirectory(persist);
        ClientRuntime.Current.Update.PersistPath = () => persist;
        ClientRuntime.Current.Update.StreamingPath = () => Path.Combine(output, "package");
        VerMgr.Dispose();
        VerMgr.Instance.PrepareDb2();
        foreach (var list in new[] { VerFiles.VER_DATA, VerFiles.VER_RES })
        {
            var pkg = new PackagedVerList();
            if (!pkg.ExtractOrig(list)) throw new InvalidOperationException("package " + list + ": " + pkg.errorCode);
        }

        // the second publish changes a model, the script and one table
        for (int i = 0; i < 40; i += 10) Put("res/model/m" + i + ".ab", "model " + i + " v2");
        Put("data/lua/main.lua", "print('v2')");
        Tables(("ItemConfig", "items v2"), ("MapConfig", "maps v1"));
        var second = Publisher.Publish(new PublishOptions { InputDir = input, OutputDir = output, WritePackage = false, IsInitialBundle = n => n.EndsWith("0.ab", StringComparison.Ordinal) });

        using var app = LocalCdn.Start(Path.Combine(output, "cdn"), 2);
        try
        {
            var tree = app.Urls.First() + "/2/appres/android/release";
            ClientRuntime.Current.Update.ResBaseUrl = () => tree + "/res";
            ClientRuntime.Current.Update.DataBaseUrl = () => tree + "/data";
            var check = new VerListCheck { localDataVer = first.DataVersion, localResVer = first.ResVersion, localDataMd5 = "-", localResMd5 = "-" };
            if (!check.checkVerFileFun() || !check.needDownLoad) throw new InvalidOperationException("check failed: " + check.errorCode);
            check.CheckDelVer();
            var hot = VerMgr.Instance.GetHotDownloadList();
            // four initial models changed (m0, m10, m20, m30), the script and the table
            if (hot.Count != 6) throw new InvalidOperationException("expected 6 files due, got " + hot.Count);
            var down = new UpdateDownloader();
            down.Start(hot);
            while (down.Poll().Phase != UpdateDownloader.Phase.Done) Thread.Sleep(1);
            if (!down.Success) throw new InvalidOperationException("download or merge failed");
            foreach (var d in hot)
            {
                var local = Path.Combine(persist, d.GetFileName());
                if (d.tp != VerData.ResType.DATA2_UPDATE && UpdateText.Md5File(local) != d.ck) throw new InvalidOperationException("bad file " + d);
            }
            using var fs = File.OpenRead(ConfigMerge.GetNewDataPath());
            var recs = ConfigContainer.ReadRecords(fs);
            var item = recs.Single(r => r.Name == "ItemConfig");
            var bytes = new byte[item.Length];
            fs.Position = item.Offset;
            fs.ReadExactly(bytes);
            if (!Encoding.UTF8.GetString(bytes).EndsWith("items v2", StringComparison.Ordinal)) throw new InvalidOperationException("table not merged");
            // four models, the script, the table pack, the four version files and the two lists' signatures
            if (second.CdnWritten.Count != 4 + 1 + 1 + 4 + 2) throw new InvalidOperationException("second publish wrote " + string.Join(", ", second.CdnWritten));
        }
        finally
        {
            app.StopAsync().GetAwaiter().GetResult();
            VerMgr.Dispose();
        }
    }
}
