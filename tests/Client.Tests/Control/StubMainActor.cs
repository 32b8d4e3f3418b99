using System.Numerics;
using tq.game.ai;
using tq.game.model;

namespace Client.Tests.Control;

/// <summary>A main player with no body, for the controller's tests: it records what the controller asks of it.</summary>
internal sealed class StubMainActor : IMainActor
{
    public bool Exists { get; set; } = true;
    public uint Id => 7;
    public Vector2 ServerPos { get; set; }
    public uint MoveSpeed { get; init; } = 400;
    public int WalkLevel => 1;
    public bool MoveAttacking { get; set; }

    /// <summary>The repository with a main player of this stub's id, its map and data ready: what the controllers check before they act.</summary>
    public static tq.game.DataRepository ReadyRepository()
    {
        var repo = tq.game.DataRepository.Instance;
        repo.mainPlayerData.userData = new ProtoCmd.t_MainUserData { dwUserTempID = 7 };
        repo.mainPlayerData.mapData = new ProtoCmd.t_MapUserData();
        repo.mapReady();
        repo.playerReady();
        repo.dataInited = true;
        return repo;
    }

    /// <summary>The last stand state asked for, null before any.</summary>
    public bool? Stand;

    /// <summary>Where set, the skills played, by id.</summary>
    public List<uint>? Played;

    public void SetStandState(bool stand) => Stand = stand;
    public void Show(Vector2 serverPos, int dir) { }
    /// <summary>The effect moment of the skill played last, for the test to fire.</summary>
    public Action? PendingFx;

    public void PlaySkill(MainPlayerSkill skill, uint targetId, Action onFx)
    {
        Played?.Add(skill.id);
        PendingFx = onFx;
    }
}
