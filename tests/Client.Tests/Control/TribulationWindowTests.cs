using System.Numerics;
using ProtoCmd;
using Realm.Client.Tests.Players;
using Realm.Engine.Raylib;
using Realm.Engine.Scene;
using tq.game;
using tq.scene.view;

namespace Client.Tests.Control;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TribulationWindowCollection : ICollectionFixture<global::Client.Tests.BareRuntimeAtStart>
{
    public const string Name = "tribulation window";
}

/// <summary>
/// The tribulation effect in a real window (the display found, else Xvfb): the state event of the main player and of
/// another player through the player controller, the content's effect from the scene pool in each actor's holder.
/// </summary>
[Collection(TribulationWindowCollection.Name)]
public sealed class TribulationWindowTests
{
    private const uint Me = 100, Other = 101;

    private sealed record Shot(RgbaImage On, RgbaImage Off, Vector2[] Heads, bool[] Held, string[] Raised);

    [Fact]
    public void Two_players_stand_in_their_tribulation_and_it_clears()
    {
        if (ActorWindow.Skipped) return;
        var bundles = new List<string> { "res/model/shadow" };
        foreach (var c in new[] { "qimen", "kuangdao" }) bundles.AddRange(ActorWindow.Dressed(c, 1));
        bundles.Add("res/fx/" + RolePlayerEffects.DUJIE_EFFECT);
        bundles.Add("res/fx/textures");
        var s = ActorWindow.Run("dujie", bundles, w =>
        {
            try
            {
                w.Dress();
                w.AddLight(new Color(0.55f, 0.55f, 0.62f));
                w.Ground(new Color(0.32f, 0.36f, 0.3f));

                var players = new List<Player>();
                foreach (var (id, career, x) in new[] { (Me, 1, -1.6f), (Other, 3, 1.6f) })
                {
                    var p = w.AddPlayer(id, new Vector3(x, 0, 0), 180, main: id == Me, name: "player" + id);
                    p.updatePlayerModel(AvatarWorld.Record(id, career, AvatarWorld.Dress(career)));
                    players.Add(p);
                }
                w.AddCamera(new Vector3(0, 2.4f, -6.5f), new Vector3(10, 0, 0), new Color(0.16f, 0.17f, 0.24f));

                var repo = DataRepository.Instance;
                repo.mainPlayerData.userData = new t_MainUserData { dwUserTempID = Me };
                var ctrl = PlayerController.Instance;
                ctrl.playerEffects = new RolePlayerEffects(() => w.Layer);
                var raised = new List<string>();
                foreach (var name in new[] { "UI_SHOW_ALL", "SHOW_HIDE_YAOGAN" })
                    EventDispatcher.AddEventListener(name, a => raised.Add(name + " " + a![0]));

                bool Held(Player p) => p.mObject_DuJieEffectRoot is { } h && h.IsAlive() && h.Transform.Children.Count > 0;
                // dressed first: an actor without a body takes no effect, and a dress that lands later (the golden
                // trim of the first career) would count as aura in every capture after it
                w.UntilDressed(players);
                // and held still: the first career's golden checks swaying with its idle would count as aura against
                // a before-image of another moment of the sway
                foreach (var p in players) p.bodyAnim!.Speed = 0;
                var before = w.Settled("the dressed players still");
                // golden pixels around a player's head that were not golden before the aura
                int Aura(RgbaImage shot, Player p) => ActorWindow.Count(w.Screen(p.trans.Position + new Vector3(0, 1.2f, 0)), (-110, 110), (-110, 110), (x, y) => Golden(shot[x, y]) && !Golden(before[x, y]));
                EventDispatcher.DispatchEvent(PlayerController.SHOW_DUJIE, [Me, true]);
                EventDispatcher.DispatchEvent(PlayerController.SHOW_DUJIE, [Other, true]);
                w.FramesUntil(() => players.All(Held), 300, "both effects held");
                // the particles build up on the engine's clock: wait until both auras show
                var on = before;
                w.FramesUntil(() =>
                {
                    on = w.Capture();
                    return players.All(p => Aura(on, p) > 200);
                }, 300, "both auras showing");
                var held = players.Select(Held).ToArray();
                EventDispatcher.DispatchEvent(PlayerController.SHOW_DUJIE, [Me, false]);
                EventDispatcher.DispatchEvent(PlayerController.SHOW_DUJIE, [Other, false]);
                var off = before;
                w.FramesUntil(() =>
                {
                    off = w.Capture();
                    return players.All(p => Aura(off, p) < 10);
                }, 300, "both auras gone");
                return new Shot(on, off, players.Select(p => w.Screen(p.trans.Position + new Vector3(0, 1.2f, 0))).ToArray(), held, raised.ToArray());
            }
            finally
            {
                PlayerController.Dispose();
            }
        }, ownNow: false);
        ActorWindow.Save(s.On, "control-tribulation.png", "tribulation");
        ActorWindow.Save(s.Off, "control-tribulation-cleared.png");

        Assert.Equal([true, true], s.Held);
        Assert.Equal(["UI_SHOW_ALL False", "SHOW_HIDE_YAOGAN False", "UI_SHOW_ALL True", "SHOW_HIDE_YAOGAN True"], s.Raised);
        foreach (var head in s.Heads)
        {
            // the aura's golden particles around each player, gone once it clears
            var gold = ActorWindow.Count(head, (-110, 110), (-110, 110), (x, y) => Golden(s.On[x, y]) && !Golden(s.Off[x, y]));
            Assert.True(gold > 40, $"{gold} golden pixels around {head}");
        }
    }

    private static bool Golden((byte R, byte G, byte B, byte A) c) => c.R > 170 && c.G > 120 && c.B < c.G - 40;
}
