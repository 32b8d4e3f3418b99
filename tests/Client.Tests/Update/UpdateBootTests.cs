/*
 * Boots the client with the real update screen, step machine and version store over a small
 * package written to disk. Package writes the script list and the resource list, the hooks are
 * pointed at them, and the boot is stepped until the login layer is shown. The update singletons
 * are dropped before and after the run, so no state passes between this test and others.
 */
using Client.Tests.Startup;
using tq;
using tq.res;
using tq.startup;
using Pos = VerData.ResPos;
using Kind = VerData.ResType;

namespace Realm.Client.Tests.Update;

/// <summary>The boot with the real update screen and step machine in place of its stand-ins.</summary>
[Collection(UpdateStatics.Name)]
public sealed class UpdateBootTests
{
    /// <summary>
    /// Writes a list and its summary as a pair; the summary holds the MD5 of the exact list bytes,
    /// then the version.
    /// </summary>
    private static void Package(string dir, string list, VerData record, string version)
    {
        Directory.CreateDirectory(dir);
        var bytes = VerFiles.BuildList(new[] { record }, false);
        File.WriteAllBytes(Path.Combine(dir, list + ".dat"), bytes);
        File.WriteAllText(Path.Combine(dir, list + ".info"), UpdateText.Md5Sum(bytes) + "," + version);
    }

    [Fact]
    public void A_first_boot_extracts_the_package_through_the_screen_and_reaches_the_login()
    {
        using var w = new BootWorld { PassSteps = false };
        var pkg = Path.Combine(w.Root, "pkg");
        var lua = new VerData { id = UpdateText.PlainId("lua/main.lua"), ck = UpdateText.Md5Sum("print()"), len = 7, tp = Kind.LUA };
        var model = new VerData { id = UpdateText.BundleId("res", "model/a.ab"), ck = UpdateText.Md5Sum("a"), len = 1, tp = Kind.MODEL_DOWN };
        Package(pkg, VerFiles.VER_DATA, lua, "1.0.3");
        Package(pkg, VerFiles.VER_RES, model, "1.0.2");
        ClientRuntime.Current.Update.StreamingPath = () => pkg;
        ClientRuntime.Current.Update.Translate = static t => t;
        // The boot must build both objects anew, or it would go on with records and hooks left by
        // an earlier test.
        ResUpdateMgr.DisposeClass();
        VerMgr.Dispose();
        ClientRuntime.Current.Boot.LoadVersionCheck = ResUpdateUI.Create;
        // the world's scripted package is not a CDN: the boot skips the CDN check
        AppConfig.noUpdate = true;
        try
        {
            w.Start();
            // Gives up after 600 steps, so a boot that is stuck does not run for ever.
            w.StepUntil(() => w.Events.Contains("uilayer.show.login"), 600);
            // Steps 5 to 7, the CDN check and the download, are missing because noUpdate is set.
            Assert.Equal(new[] { 1, 2, 3, 4, 9 }, w.StepsAsked);
            // A packaged script is used from the package, while a bundle of kind MODEL_DOWN is
            // recorded as still to be fetched.
            Assert.Equal(Pos.ORIG, VerMgr.Instance.GetVerDataById(lua.id)!.pos);
            Assert.Equal(Pos.REMOTE_RES, VerMgr.Instance.GetVerDataById(model.id)!.pos);
            Assert.EndsWith(",1.0.3", File.ReadAllText(Path.Combine(w.Root, VerFiles.VER_DATA + ".info")));
            // The script list's version 1.0.3 without its first number; the resource list's 1.0.2
            // would have given 0.2.
            Assert.Equal("0.3", tq.game.GameConfig.uiVer);
        }
        finally
        {
            ResUpdateMgr.DisposeClass();
            VerMgr.Dispose();
            ClientRuntime.Current.Update.Reset();
        }
    }
}
