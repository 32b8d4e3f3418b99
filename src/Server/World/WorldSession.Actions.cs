/*
 * Carries out what one player's client asks of the world and answers it over the same session.
 * Position, hit points, experience, monsters, drops and pending respawns are session state, which
 * each handler checks or changes before it sends its answer. An attack runs on into a
 * counter-strike or a death. A death leaves a drop for a later pick-up and a timed entry that the
 * respawn step works off. That step has no timer of its own, so an entry waits until the step is
 * called after its time is up.
 */
using Microsoft.Extensions.Logging;
using ProtoCmd;

namespace Realm.Server.World;

/// <summary>Moves, selection, combat, drops and settings.</summary>
public sealed partial class WorldSession
{
    /// <summary>Why an attack was refused (the reason of the failure answer).</summary>
    public const uint FailNotInGame = 1, FailNoTarget = 2, FailTargetDead = 3;

    /// <summary>
    /// A step is judged against the stored position, not just the start the client claims. The
    /// claimed start may be half a cell off and the step is measured from there, so with the
    /// default of two cells the stored position can shift by up to two and a half cells on each
    /// axis. The upper map edge is exclusive.
    /// </summary>
    private async Task MoveAsync(stUserMoveMoveUserCmd move, CancellationToken t)
    {
        if (!InGame) return;
        var maxStep = (uint)_o.MaxStepCells * ServerUnitsPerCell;
        var legal = move.dwUserTempID == _tempId
            && Near(move.x, _x) && Near(move.y, _y)
            && Diff(move.toX, move.x) <= maxStep && Diff(move.toY, move.y) <= maxStep
            && move.toX < _o.MapWidth * ServerUnitsPerCell && move.toY < _o.MapHeight * ServerUnitsPerCell;
        if (!legal)
        {
            _log.LogInformation("{Session}: illegal move {X},{Y} -> {ToX},{ToY} from {AtX},{AtY}", _session, move.x, move.y, move.toX, move.toY, _x, _y);
            // The refusal gives the stored position as both place and destination, with byStep 0,
            // and leaves _x and _y untouched, so the client's next move is still measured from the
            // old position.
            await Send(new stUserMoveMoveUserCmd
            {
                dwUserTempID = _tempId, byStep = 0, fromx = move.x, fromy = move.y, x = _x, y = _y, toX = _x, toY = _y,
                dwMoveSpeed = move.dwMoveSpeed,
            }, t).ConfigureAwait(false);
            return;
        }

        _x = move.toX;
        _y = move.toY;
        await Send(new stUserMoveMoveUserCmd
        {
            dwUserTempID = _tempId, byStep = 1, x = move.x, y = move.y, toX = _x, toY = _y, dwMoveSpeed = move.dwMoveSpeed,
            byDirect = move.byDirect,
        }, t).ConfigureAwait(false);
    }

    /// <summary>
    /// The values are unsigned, so the smaller is taken from the larger; a plain 3 - 5 would wrap
    /// to a huge distance and fail every limit.
    /// </summary>
    private static uint Diff(uint a, uint b) => a > b ? a - b : b - a;

    // the client's own idea of where it stands may lag by up to half a cell
    private static bool Near(uint a, uint b) => Diff(a, b) <= ServerUnitsPerCell / 2;

    /// <summary>
    /// The selection is stored before the id is looked up, so an unknown id is kept too but gets no
    /// answer. Only a monster of this session or the player itself is answered with hit points.
    /// </summary>
    private async Task SelectAsync(stSelectPropertyUserCmd sel, CancellationToken t)
    {
        if (!InGame) return;
        _selected = sel.dwTempID;
        if (sel.byType == enumMapDataType.MAPDATATYPE_NPC && _monsters.TryGetValue(sel.dwTempID, out var m))
            await Send(new stRTSelectedHpMpPropertyUserCmd { byType = 0, dwTempID = m.Id, dwHP = m.Hp, dwMaxHp = MaxHp(m) }, t).ConfigureAwait(false);
        else if (sel.byType == enumMapDataType.MAPDATATYPE_USER && sel.dwTempID == _tempId)
            await Send(new stRTSelectedHpMpPropertyUserCmd { byType = 1, dwTempID = _tempId, dwHP = _hp, dwMaxHp = _o.PlayerHp }, t).ConfigureAwait(false);
    }

    /// <summary>
    /// NPCs of any type other than 1 cannot be attacked, so they show a nominal maximum of 1.
    /// </summary>
    private ulong MaxHp(Monster m) => m.Npc.Type == 1 ? _o.MonsterHp : 1;

    private async Task AttackAsync(stAttackMagicUserCmd attack, CancellationToken t)
    {
        var target = attack.dwDefenceTempID;
        if (!InGame || !_monsters.TryGetValue(target, out var m) || m.Npc.Type != 1 || m.Hp == 0)
        {
            // A dead monster stays in _monsters until its respawn is due, which is what lets a
            // body be told from an unknown id. Once the body is removed, the same id gives
            // FailNoTarget.
            var reason = !InGame ? FailNotInGame : _monsters.TryGetValue(target, out var dead) && dead.Hp == 0 && dead.Npc.Type == 1 ? FailTargetDead : FailNoTarget;
            _log.LogInformation("{Session}: attack on {Target} refused ({Reason})", _session, target, reason);
            await Send(new stMagicFailUserCmd { skillId = attack.wdMagicType, reason = reason }, t).ConfigureAwait(false);
            return;
        }

        // Capped at what is left, so hit points stop at zero: a damage of 30 against 20 left takes
        // 20, and the client is told -20.
        var hit = Math.Min(m.Hp, _o.AttackDamage);
        m.Hp -= hit;
        // The attacker's id is overwritten with the session's own before the attack is echoed, so
        // the id the client sent is not passed back.
        attack.dwUserTempID = _tempId;
        await Send(attack, t).ConfigureAwait(false);
        await Send(new stRTMagicUserCmd
        {
            dwUserTempID = m.Id, byTarget = 0, dwSrcTempID = _tempId, bySrc = 1, skillId = attack.wdMagicType == 0 ? 1 : attack.wdMagicType,
            dwHP = m.Hp, sdwHP = -(long)hit,
        }, t).ConfigureAwait(false);
        if (m.Hp > 0)
        {
            await CounterAsync(m, t).ConfigureAwait(false);
            return;
        }

        await DieAsync(m, t).ConfigureAwait(false);
    }

    /// <summary>The monster strikes back at its attacker.</summary>
    private async Task CounterAsync(Monster m, CancellationToken t)
    {
        // The hit always leaves one point, so a counter-strike does not kill: with 10 left and a
        // damage of 15 it takes 9. At 1 left the hit is 0, and the messages still go out.
        var hit = Math.Min(_hp - 1, _o.CounterDamage);
        _hp -= hit;
        await Send(new stAttackMagicUserCmd { dwUserTempID = m.Id, dwDefenceTempID = _tempId, wdMagicType = (uint)m.Npc.Skills.FirstOrDefault(1) }, t).ConfigureAwait(false);
        await Send(new stRTMagicUserCmd
        {
            dwUserTempID = _tempId, byTarget = 1, dwSrcTempID = m.Id, bySrc = 0, skillId = (uint)m.Npc.Skills.FirstOrDefault(1),
            dwHP = _hp, sdwHP = -(long)hit,
        }, t).ConfigureAwait(false);
        await Send(new stSetHPAndMPDataUserCmd { dwTempId = _tempId, dwHP = _hp, dwMP = 100 }, t).ConfigureAwait(false);
    }

    /// <summary>
    /// The monster is not removed here: its body stays with zero hit points until RespawnDueAsync
    /// clears it. The drop is entered in _drops under a fresh id with this player as owner, which
    /// is what PickUpAsync checks.
    /// </summary>
    private async Task DieAsync(Monster m, CancellationToken t)
    {
        await Send(new stNpcDeathUserCmd { dwNpcTempID = m.Id, dwSrcTempID = _tempId, bySrc = 1 }, t).ConfigureAwait(false);
        _exp += _o.KillExp;
        await Send(new stObtainExpUserCmd { dwTempID = _tempId, exp = _o.KillExp, userExp = _exp }, t).ConfigureAwait(false);
        var drop = new t_MapObjectData
        {
            dwMapObjectTempID = _world.NextTempId(), dwObjectID = _o.DropItemId, x = m.X, y = m.Y, wdNumber = 1, dwOwner = _tempId,
        };
        _drops[drop.dwMapObjectTempID] = drop;
        await Send(new stAddMapObjectMapScreenUserCmd { data = drop, srcTempID = m.Id }, t).ConfigureAwait(false);
        _respawns.Add((_o.Time.GetUtcNow() + _o.Respawn, m.Spawn));
    }

    /// <summary>Bodies leave and their spawns come back once their time is up (checked as messages arrive).</summary>
    private async Task RespawnDueAsync(CancellationToken t)
    {
        if (_respawns.Count == 0) return;
        var now = _o.Time.GetUtcNow();
        // ToList takes a copy because the loop removes entries from _respawns, which would break a
        // live enumeration.
        foreach (var due in _respawns.Where(r => r.At <= now).ToList())
        {
            _respawns.Remove(due);
            // The body is found by its spawn and zero hit points, and is taken away before the
            // same spawn is filled again.
            var dead = _monsters.Values.FirstOrDefault(x => x.Spawn == due.Spawn && x.Hp == 0);
            if (dead != null)
            {
                _monsters.Remove(dead.Id);
                await Send(new stRemoveMapNpcMapScreenUserCmd { dwMapNpcDataPosition = dead.Id }, t).ConfigureAwait(false);
            }

            // When Spawn returns null nothing is announced, and the entry is already gone, so it
            // is not tried again.
            if (Spawn(due.Spawn) is { } m) await Send(new stAddMapNpcAndPosMapScreenStateUserCmd { data = NpcRecord(m) }, t).ConfigureAwait(false);
        }
    }

    private async Task PickUpAsync(stPickUpItemPropertyUserCmd pick, CancellationToken t)
    {
        var id = pick.dwObjectThisId;
        // An owner of 0 means anybody may take the drop; otherwise the id must be this player's.
        if (!InGame || !_drops.TryGetValue(id, out var drop) || (drop.dwOwner != 0 && drop.dwOwner != _tempId))
        {
            // the refusal is told as a system line of the chat
            _log.LogInformation("{Session}: pick-up of {Id} refused", _session, id);
            await Send(new stChannelChatUserCmd { dwType = 5, pstrChat = "无法拾取该物品" }, t).ConfigureAwait(false);
            return;
        }

        // Removed before anything is sent, so a repeated request for the same id is refused and
        // yields no second item.
        _drops.Remove(id);
        await Send(new stRemoveMapObjectMapScreenUserCmd { dwMapObjectTempID = id, dwToUsrTempId = _tempId }, t).ConfigureAwait(false);
        var obj = new t_Object
        {
            qwThisID = _objectIds++, dwObjectID = drop.dwObjectID, dwNum = drop.wdNumber,
            pos = new stObjectLocation { dwLocation = 1, pos = _objectIds },
        };
        await Send(new stAddObjectPropertyUserCmd { byActionType = 18, @object = obj }, t).ConfigureAwait(false);
    }

    private Task StoreSettingsAsync(stSystemSettingsUserCmd settings)
    {
        // Empty, missing or oversized settings are dropped without an answer, leaving the stored
        // ones alone. The key is the account name, so an account's characters share one set.
        if (settings.data is { Length: > 0 } data && data.Length <= Login.FrameChannel.MaxContentLength) _world.StoreSettings(_session.Account.Name, data);
        return Task.CompletedTask;
    }

    /// <summary>For tests: a drop reserved for somebody else, as another player's kill would leave it.</summary>
    internal t_MapObjectData AddForeignDrop(uint owner)
    {
        // Nothing is sent for this drop and it has no position set; a pick-up is refused unless
        // the owner given is 0 or this player's id.
        var drop = new t_MapObjectData { dwMapObjectTempID = _world.NextTempId(), dwObjectID = _o.DropItemId, wdNumber = 1, dwOwner = owner };
        _drops[drop.dwMapObjectTempID] = drop;
        return drop;
    }
}
