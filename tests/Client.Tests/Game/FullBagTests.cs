using Client.Tests.Core;
using Client.Tests.Net;
using ProtoCmd;
using Realm.Server.World;

namespace Client.Tests.Game;

/// <summary>
/// The bag as the client holds it against the local world in process: its size is the world's, and a pick-up into
/// a full bag is refused by the world with its line while the drop stays on the ground.
/// </summary>
[Collection(CoreCollection.Name)]
public sealed class FullBagTests : WorldTestBase
{
    public FullBagTests(CoreFixture core) : base(core)
    {
        // beside the first wolf, which falls to one blow that always lands; a new character's gift fills every slot
        JoinWorld("hero", new WorldOptions
        {
            StartX = 42, StartY = 38, StarterGift = [(10001, MapInstance.PackageSize * 99)], MonsterHp = 40, CritChance = 0, MissChance = 0, DodgeChance = 0,
        });
    }

    private bool Told(string line) => Scripts.Raw.Any(c => c.cmdVal == stChannelChatUserCmd.TYPE && c.paramVal == stChannelChatUserCmd.SUBTYPE
        && ProtoCodec.TryDecode<stChannelChatUserCmd>(c.ReadBuffer(), out var chat, out _) && chat.pstrChat == line);

    [Fact]
    public void The_bag_has_the_worlds_size_and_a_full_one_leaves_the_drop_on_the_ground()
    {
        EnterMap("hero");
        Advance(200, 20);
        FramesUntil(() => Repo.getContainer(1).Count() == MapInstance.PackageSize, "the gift in the bag");
        Assert.Equal(MapInstance.PackageSize, tq.ui.HudData.BagSize());

        var wolf = Repo.getAllBossStatus().Values.First(b => b.cfg?.type == 1);
        Send(new stAttackMagicUserCmd { dwUserTempID = Repo.mainPlayerData.dwUserTempID, dwDefenceTempID = wolf.id, wdMagicType = 101 });
        FramesUntil(() => Repo.DropCount > 0, "the wolf's drop");
        var drop = Repo.getAllDrops().First();
        Send(new stPickUpItemPropertyUserCmd { dwObjectThisId = drop });
        FramesUntil(() => Told(MapInstance.PickUpRefused), "the world's refusal");
        Assert.NotNull(Repo.getDropItemStatus(drop));
        Assert.Equal(MapInstance.PackageSize, Repo.getContainer(1).Count());
    }
}
