/*
 * Checks how UIController turns a dialog name into a controller: from a packaged script, or,
 * without one, from a client class whose name ends in Ctrl, or else null with a warning. The
 * classes in tq.test are the candidates for the class rule, each fitting it or failing it in its
 * own way. Every test starts its own LuaHost holding two small scripts, and the lookups then go
 * through the shared UIController.Instance, whose allLuaCtrls and allCtrls keep what was made.
 */
using Client.Tests.Login;
using Client.Tests.Script;
using ScriptHost;
using tq.game;
using tq.ui.ctrl;

namespace tq.test
{
    /// <summary>A dialog controller that answers everything quietly; abstract, so no name makes one.</summary>
    [Collection(global::Client.Tests.ClientStaticsCollection.Name)]
    public abstract class QuietCtrl : IUIController
    {
        public virtual UIBase? win => null;
        public virtual void Initial() { }
        public void Show(ShowDialogData? data) { }
        public void Hide() { }
        public void Cloaking(bool on) { }
        public virtual string? GetDilogName() => GetType().Name;
        public bool isFullscreen => false;
        public Action<IUIController>? OnHideCallback { set { } }
        public int sortOrder { get; set; }
        public void ChangeDate(ShowDialogData data) { }
        public bool CheckOpenDialog(ShowDialogData data) => true;
        public bool CheckPoint_ModifyData(object? data) => false;
        public bool CheckPoint() => false;
    }

    /// <summary>A client-side dialog controller the registries may build by name.</summary>
    [Collection(global::Client.Tests.ClientStaticsCollection.Name)]
    public sealed class ProbeCtrl : QuietCtrl
    {
        /// <summary>
        /// Goes up with each Initial call, so a value of 1 after several lookups shows that only
        /// the first one initialised the controller.
        /// </summary>
        public int initials;
        public override void Initial() => initials++;
    }

    /// <summary>A class whose name fits the rule but which is no dialog controller.</summary>
    [Collection(global::Client.Tests.ClientStaticsCollection.Name)]
    public sealed class NotACtrl
    {
        /// <summary>
        /// Static, so it counts constructions by any caller. It stays 0 only if the type is turned
        /// down before an instance is built.
        /// </summary>
        public static int made;
        public NotACtrl() => made++;
    }

    /// <summary>A controller without a parameterless constructor.</summary>
    [Collection(global::Client.Tests.ClientStaticsCollection.Name)]
    public sealed class NeedsArgCtrl(int x) : QuietCtrl
    {
        public override string? GetDilogName() => x.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

namespace Client.Tests.UI
{
    [Collection(global::Client.Tests.ClientStaticsCollection.Name)]
    public sealed class ControllerRegistryTests : EngineTest
    {
        // made after the fixture's new boot, whose resets would close it
        private LuaHost lua = null!;

        public override Task InitializeAsync()
        {
            lua = new LuaHost(packContent: false);
            // Only the read of the property matters here; its value is dropped.
            _ = tq.util.LoggerHelper.Writer;
            lua.AddPackaged("lua/ctrl/Bag/mainCtrl.lua", "Bag_main = true");
            lua.AddPackaged("lua/ctrl/ShopCtrl.lua", "Shop_ = true");
            lua.Start();
            return Task.CompletedTask;
        }

        protected override void Restore() => lua.Dispose();

        /// <summary>
        /// The first part of the name gets a capital, the last part keeps its case and takes the
        /// Ctrl ending: bag.main becomes the folder Bag and the script mainCtrl, while shop, a
        /// single part, becomes ShopCtrl. The registry key is the script's path without the leading
        /// lua/ and the .lua extension.
        /// </summary>
        [Theory]
        [InlineData("bag.main", "ctrl/Bag/mainCtrl", "Bag.main")]
        [InlineData("shop", "ctrl/ShopCtrl", "Shop")]
        public void A_scripted_controller_is_found_by_its_script_path_and_made_once(string name, string path, string uiName)
        {
            var first = UIController.Instance.createLuaUICtrl(name);
            var lc = Assert.IsType<LuaUICtrl>(first);
            Assert.Equal(uiName, lc.uiName);
            Assert.Same(first, UIController.Instance.allLuaCtrls[path]);
            Assert.Same(first, UIController.Instance.createLuaUICtrl(name));
        }

        [Fact]
        public void Without_its_script_the_client_class_of_the_full_name_is_made_once_and_initialised()
        {
            var c = Assert.IsType<tq.test.ProbeCtrl>(UIController.Instance.createLuaUICtrl("tq.test.Probe"));
            Assert.Same(c, UIController.Instance.createLuaUICtrl("tq.test.Probe"));
            // createUICtrl finds the same object, so both ways of asking share one instance, and
            // the count below covers three lookups.
            Assert.Same(c, UIController.Instance.createUICtrl("tq.test.Probe"));
            Assert.Equal(1, c.initials);
            Assert.Same(c, UIController.Instance.allCtrls["tq.test.ProbeCtrl"]);
        }

        /// <summary>
        /// The full name is what the warning must carry. In the last row the text starts with "tq/"
        /// and not "tq.", so tq.ui.ctrl is put in front before the slashes count as dots, and the
        /// existing tq.test.ProbeCtrl is not reached. In the first row, having a shop script does
        /// not help shop.buy.
        /// </summary>
        [Theory]
        [InlineData("shop.buy", "tq.ui.ctrl.shop.buyCtrl")]        // neither a script nor a class
        [InlineData("tq.test.NotA", "tq.test.NotACtrl")]           // a class, but no dialog controller
        [InlineData("tq.test.NeedsArg", "tq.test.NeedsArgCtrl")]   // no parameterless constructor
        [InlineData("tq.test.Quiet", "tq.test.QuietCtrl")]         // abstract
        [InlineData("tq/test/Probe", "tq.ui.ctrl.tq.test.ProbeCtrl")] // a name without "tq." is under tq.ui.ctrl, slashes as dots
        public void A_name_without_a_usable_controller_gives_none_and_a_warning(string name, string full)
        {
            using var log = new LogCapture();
            Assert.Null(UIController.Instance.createLuaUICtrl(name));
            Assert.Contains("dialog name not found:" + full, log.Text);
            Assert.Equal(0, tq.test.NotACtrl.made);
            // A failed lookup leaves no entry behind in the script registry.
            Assert.Empty(UIController.Instance.allLuaCtrls);
        }

        [Fact]
        public void Without_a_script_host_the_class_rule_alone_applies()
        {
            // With the manager reset, bag.main gives null although its script was packaged in
            // InitializeAsync, while the class lookup needs no host.
            LuaManager.ResetInstance();
            Assert.IsType<tq.test.ProbeCtrl>(UIController.Instance.createLuaUICtrl("tq.test.Probe"));
            Assert.Null(UIController.Instance.createLuaUICtrl("bag.main"));
        }
    }
}
