using System.Numerics;
using Realm.Client.Tests.Actors;
using Realm.Client.Tests.Assets;
using Realm.Client.Tests.Config;
using tq.game;
using tq.game.play;
using tq.scene.view;

namespace Realm.Client.Tests.Play;

/// <summary>The combat display's show on an actor reaches the actor's own skill show; a dead actor shows nothing.</summary>
[Collection(AssetStatics.Name)]
public sealed class RoleSkillViewTests
{
    private sealed class NoFx : IRoleFx
    {
        public readonly Dictionary<uint, Vector3> Actors = new();
        public void AddPosFx(uint id, string name, float time) { }
        public void AddRoleFx(uint id, string name, float time) { }
        public void AddHurtFx(uint id, string name, float time) { }
        public void AddXpFx(uint id, string name, float time) { }
        public void AddWeaponFx(uint id, string name, float time) { }
        public void AddHurtPosFx(uint id, string name, float time, SkillShowData? data) { }
        public void AddFlyFx(uint attackerId, uint targetId, string name, float speed) { }
        public void AddCurPosFx(Vector3 pos, string name, float time) { }
        public Vector3? PositionOf(uint tempId) => Actors.TryGetValue(tempId, out var p) ? p : null;
    }

    [Theory]
    [InlineData(false, 101, 90f)]
    [InlineData(true, 0, 0f)]
    public void A_show_plays_the_actors_skill_unless_it_is_dead(bool dead, int skillInSlot, float facing)
    {
        using var w = new ActorWorld();
        using var lua = new LuaWorld(LuaWorld.ContentPack);
        var fx = new NoFx();
        RoleFx.Use(fx);
        try
        {
            var p = w.OtherPlayer(20, Vector3.Zero);
            p.death = dead;
            fx.Actors[30] = new Vector3(5, 0, 0);
            new RoleSkillView(p).PlaySkillShow(new SkillShowData { skillId = 101, attackerId = 20, defencerId = 30 });
            Assert.Equal(skillInSlot, p.GetSkillIdBySkillPos(ClientRuntime.Current.Tables.Skill(101)!.skillPos));
            Assert.Equal(facing, p.dir, 1);
        }
        finally { RoleFx.Reset(); }
    }
}
