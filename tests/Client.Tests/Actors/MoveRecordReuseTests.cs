using System.Numerics;
using Realm.Client.Tests.Assets;

namespace Realm.Client.Tests.Actors;

/// <summary>
/// The move processor hands every move in the same record, which it fills again for the next one: the actors keep
/// their own copy, so what they are running is not changed under them, and the leg after keeps the blending it
/// had with the leg before.
/// </summary>
[Collection(AssetStatics.Name)]
public sealed class MoveRecordReuseTests
{
    [Fact]
    public void A_monster_runs_its_move_to_the_end_when_the_sender_refills_the_record_it_passed()
    {
        using var w = new ActorWorld();
        var m = w.Monster(7, new Vector3(0, 0, 5));
        var record = ActorWorld.Move(new Vector3(4, 0, 5), 1000);
        w.Layer.onBossMove(7, record, false);
        // the sender's record, refilled for another actor's move that goes nowhere
        record.endPt = new Vector3(-40, 0, 5);
        record.tm = 1;
        w.Now += 500;
        w.Layer.Step();
        Assert.Equal(2f, m.trans.Position.X, 3);

        // the next leg of the same monster arrives in the same record, mid-leg: it starts where the monster is and
        // the leg before, still the monster's own, is not that record
        record.endPt = new Vector3(2, 0, 9);
        record.tm = 1000;
        record.speed = 0;
        w.Layer.onBossMove(7, record, false);
        Assert.NotSame(record, m.moveData);
        Assert.Equal(new Vector3(2, 0, 9), m.moveData!.endPt);
        Assert.Equal(2f, m.moveData.startPt.X, 3);
        w.Now += 2000;
        w.Layer.Step();
        Assert.Equal(new Vector3(2, 0, 9), m.trans.Position with { Y = 0 });
    }
}
