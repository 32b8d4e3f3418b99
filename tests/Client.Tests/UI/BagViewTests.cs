using Client.Tests.Login;
using ProtoCmd;
using tq.game;
using tq.game.model;
using tq.game.cmd;

namespace Client.Tests.UI;

/// <summary>
/// The bag has as many places as the main record the world sends says (its size), whatever the items in it, and an
/// open bag takes a size a later record brings.
/// </summary>
[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class BagViewTests : ScriptedHud
{
    // the bag's half-second check of the counts
    protected override void RegisterMore() => tq.util.CoreExports.Register();

    private object? Value(string expression) => LoginScreenTests.Eval(M, expression);

    private static void MainRecord(uint size) => Assert.True(new DataUserCmdProcessor().process(new stMainUserDataUserCmd
    {
        data = new t_MainUserData { dwUserTempID = 4001, level = 1, occupy = 3, hp = 100, maxhp = 100, movespeed = 300, packSize = size },
    }));

    // an item filed as the property processor files it, and the event it raises for the bag
    private static void Hold(uint thisId, uint slot)
    {
        var item = new ItemInfo { obj = new t_Object { qwThisID = thisId, dwObjectID = 10001, dwNum = 5, pos = new stObjectLocation { dwLocation = 1, pos = slot } } };
        DataRepository.Instance.addItem(item);
        EventDispatcher.DispatchEvent("item.package.add", [item]);
    }

    private object? Shown => Value("tq.ui.UIKit.GetText(BagView.count)");
    private object? Silver => Value("tq.ui.UIKit.GetText(BagView.money)");

    private int Places => f.Engine.FindObjectsOfType<GridAndLoop>().Single(g => g.SceneObject.ActiveInHierarchy).dataNum;

    [Fact]
    public void The_bag_has_the_places_of_the_main_record_and_takes_a_new_size_while_open()
    {
        MainRecord(60);
        Hold(1, 0);
        M.DoString("DialogMgr.Show('BagUI')");
        Assert.Equal("1 / 60", Shown);
        Assert.Equal(60, Places);

        Hold(2, 1);
        Assert.Equal("2 / 60", Shown);
        MainRecord(72);
        Hold(3, 2);
        Assert.Equal("3 / 72", Shown);
        Assert.Equal(72, Places);

        // opened again before any record: every item still has its place
        M.DoString("DialogMgr.Close('BagUI')");
        DataRepository.Instance.mainPlayerData.origPackSize = 0;
        M.DoString("DialogMgr.Show('BagUI')");
        Assert.Equal("3 / 3", Shown);
    }

    [Fact]
    public void The_bag_shows_the_silver_of_the_main_record_and_a_change_the_world_sends_while_open()
    {
        var data = new t_MainUserData { dwUserTempID = 4001, level = 1, occupy = 3, hp = 100, maxhp = 100, movespeed = 300, packSize = 60 };
        data.moneys.Add(30);
        data.moneys.Add(7);
        Assert.True(new DataUserCmdProcessor().process(new stMainUserDataUserCmd { data = data }));
        M.DoString("DialogMgr.Show('BagUI')");
        Assert.Equal("银两 30", Silver);

        // the first money is the silver; another kind's change leaves it
        Assert.True(new PropertyUserCmdProcessor().process(new stMoneyChangePropertyUserCmd { moneyType = 2, changed = 3, moneyNum = 10 }));
        Assert.True(new PropertyUserCmdProcessor().process(new stMoneyChangePropertyUserCmd { moneyType = 1, changed = 50, moneyNum = 80 }));
        f.RunUntil(() => Equals(Silver, "银两 80"));
        Assert.Equal(80L, Value("tq.ui.HudData.Money()"));
    }
}
