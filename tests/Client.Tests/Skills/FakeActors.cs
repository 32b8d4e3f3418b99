/*
 * Records what the combat display asks of an actor instead of playing it, so that tests can assert
 * on it afterwards. Tests fill FakeScene's dictionaries, let the display run, then read the call
 * words in Calls and the arguments kept beside them. Without an engine a role has no scene object
 * and binding is only noted; with one, effects are really parented to it.
 */
using System.Numerics;
using Realm.Engine.Scene;
using tq.game;

namespace Client.Tests.Skills;

/// <summary>An actor that records what the combat display asked of it; with an engine it has a body and bind points.</summary>
public sealed class FakeRole : ISkillRole, ISkillHitRole
{
    public readonly List<string> Calls = new();
    public readonly List<SceneObject> Bound = new();

    /// <summary>
    /// Without an engine, gameObject and both bind points stay null; with binds false only the root
    /// is made; otherwise a hit point is added one unit above it. A test that needs flyingBind sets
    /// it itself.
    /// </summary>
    public FakeRole(uint id, Realm.Engine.Engine? engine = null, Vector3 at = default, bool binds = true)
    {
        TempId = id;
        if (engine is null) return;
        gameObject = new SceneObject(engine, "role" + id);
        gameObject.Transform.Position = at;
        if (!binds) return;
        hitBind = new SceneObject(engine, "hit").Transform;
        hitBind.SetParent(gameObject.Transform, false);
        hitBind.LocalPosition = new Vector3(0, 1, 0);
    }

    public uint TempId { get; }
    /// <summary>Moved on to stand the actor for another (a kept monster's next life).</summary>
    public int Life { get; set; }
    public bool show { get; set; } = true;
    public bool isSelf { get; set; }
    public bool IsBossView { get; set; }
    public bool death { get; set; }
    public Vector3 ServerPosVec3 { get; set; }
    public SceneObject? gameObject { get; }
    public Transform? flyingBind { get; set; }
    public Transform? hitBind { get; set; }
    public Vector3? PlacedAt;
    public SkillShowData? Last;
    public (Vector3 Dest, Vector3 Cur)? Turned;

    /// <summary>
    /// Logs a word other than the "hurt" of PlaySkillHurt, so a search of Calls for either does not
    /// match the other.
    /// </summary>
    public bool hurt { set => Calls.Add(value ? "hurt flag" : "hurt flag off"); }
    public bool selected { get; set; }
    public void onShowHitSkill(int skillId) => Calls.Add("hit " + skillId);

    /// <summary>
    /// Only notes the request: neither gameObject nor ServerPosVec3 moves.
    /// </summary>
    public void SetPos(Vector3 position, float yOffset) => PlacedAt = position;
    public void setRotation(Vector3 destination, Vector3 current) => Turned = (destination, current);
    public void PlaySkillShow(SkillShowData data) { Calls.Add("show"); Last = data; }
    public readonly List<SkillShowData> Hurts = new();
    // a hurt's record is lent for the call: the fake keeps a copy, as a receiver that keeps anything must
    public void PlaySkillHurt(SkillShowData data) { Calls.Add("hurt"); Last = Kept(data); Hurts.Add(Last); Heard?.Invoke(data); }
    /// <summary>
    /// Is not added to Hurts, which holds plain hurts alone; Heard gets the lent record itself,
    /// valid during the call.
    /// </summary>
    public void PlayBossSkillHurt(SkillShowData data) { Calls.Add("bosshurt"); Last = Kept(data); Heard?.Invoke(data); }
    /// <summary>Called with a hurt's record during its call.</summary>
    public Action<SkillShowData>? Heard;
    /// <summary>
    /// Copies field by field, so a field that is not listed here keeps its default in Last and
    /// Hurts.
    /// </summary>
    public static SkillShowData Kept(SkillShowData d) => new()
    {
        skillId = d.skillId, attackerId = d.attackerId, defencerId = d.defencerId, attackType = d.attackType,
        skillLevel = d.skillLevel, hasAktPos = d.hasAktPos, xDes = d.xDes, yDes = d.yDes,
    };

    /// <summary>
    /// Whatever the bind point, the effect goes under the root; the word in Calls tells which one
    /// was asked for, and Bound keeps the effects in the same order.
    /// </summary>
    private void Bind(string how, SceneObject fx)
    {
        Calls.Add(how);
        Bound.Add(fx);
        if (gameObject is not null) fx.Transform.SetParent(gameObject.Transform, false);
    }

    public void BindSkillOnBody(SceneObject fx) => Bind("body", fx);
    public void BindSkillOnPos(SceneObject fx) => Bind("pos", fx);
    public void BindSkillOnXpBind(SceneObject fx) => Bind("xp", fx);
    public void BindHitSkillFx(SceneObject fx) => Bind("hit", fx);
    public void BindSkillOnWeaponEffect(SceneObject fx) => Bind("weapon", fx);
}

public sealed class FakeScene : ISkillScene
{
    public readonly Dictionary<uint, FakeRole> Players = new(), Bosses = new();
    public FakeRole? Main;

    /// <summary>
    /// An id nobody registered gives a reference around null, which lets tests play a missing
    /// actor.
    /// </summary>
    public SkillRoleRef getPlayer(uint id) => new(Players.GetValueOrDefault(id));
    public SkillRoleRef getBoss(uint id) => new(Bosses.GetValueOrDefault(id));
    public SkillRoleRef getMainPlayer() => new(Main);
}
