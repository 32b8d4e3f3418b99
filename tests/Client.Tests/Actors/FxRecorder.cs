/*
 * Takes the place of the scene's effects manager and writes each effect request down as a line of
 * text, in call order, so a test can compare what the actors asked for. The request methods share
 * Add for the format, while PositionOf answers from Actors, which a test fills beforehand.
 */
using System.Globalization;
using System.Numerics;
using tq.game;
using tq.scene.view;

namespace Realm.Client.Tests.Actors;

/// <summary>What the actors ask of the scene's effects manager, one line a request ("kind id name time").</summary>
internal sealed class FxRecorder : IRoleFx
{
    public readonly List<string> Requests = new();
    /// <summary>Where the actors of these ids stand, for facing a target.</summary>
    public readonly Dictionary<uint, Vector3> Actors = new();
    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine; AddHurtFx(5,
    /// "fx_hit_common", 1000) gives "hurt 5 fx_hit_common 1000".
    /// </summary>
    private void Add(string kind, uint id, string name, float t) => Requests.Add($"{kind} {id} {name} {t.ToString(CultureInfo.InvariantCulture)}");
    public void AddPosFx(uint id, string name, float time) => Add("pos", id, name, time);
    public void AddRoleFx(uint id, string name, float time) => Add("role", id, name, time);
    public void AddHurtFx(uint id, string name, float time) => Add("hurt", id, name, time);
    public void AddXpFx(uint id, string name, float time) => Add("xp", id, name, time);
    public void AddWeaponFx(uint id, string name, float time) => Add("weapon", id, name, time);
    public void AddHurtPosFx(uint id, string name, float time, SkillShowData? data) => Add("hurtpos", id, name, time);
    public void AddFlyFx(uint attackerId, uint targetId, string name, float speed) => Add("fly " + attackerId, targetId, name, speed);
    public void AddCurPosFx(Vector3 pos, string name, float time) => Add("at " + pos.X.ToString(CultureInfo.InvariantCulture), 0, name, time);
    public Vector3? PositionOf(uint tempId) => Actors.TryGetValue(tempId, out var p) ? p : null;
}
