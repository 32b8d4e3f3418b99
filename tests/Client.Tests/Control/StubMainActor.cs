using System.Numerics;
using tq.game.ai;
using tq.game.model;

namespace Client.Tests.Control;

/// <summary>
/// A main player with no body, for the controller's tests: it records what the controller asks of it, and its shown
/// legs arrive after their duration (as the role layer reports them).
/// </summary>
internal sealed class StubMainActor : IMainActor
{
    public bool Exists { get; set; } = true;
    public uint Id => 7;
    public Vector2 ServerPos { get; set; }
    public uint MoveSpeed { get; init; } = 400;
    public int WalkLevel => 1;
    public bool MoveAttacking { get; set; }
    public bool Ready { get; set; } = true;
    public bool StateReady { get; set; } = true;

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

    /// <summary>The legs shown, in order.</summary>
    public readonly List<MoveData> Legs = new();

    private readonly LegStandIn _display = new();

    public void SetStandState(bool stand) => Stand = stand;

    public void Walk(MoveData leg)
    {
        Legs.Add(leg);
        _display.Walk(leg);
    }

    /// <summary>The repository made ready (<see cref="ReadyRepository"/>), then a controller over a stub at the given server point.</summary>
    public static tq.game.PlayerController InstallReady(Vector2 serverPos)
    {
        ReadyRepository();
        return tq.game.PlayerController.Install(new StubMainActor { ServerPos = serverPos });
    }

    /// <summary>When set, a skill played reaches its effect moment at once (the attack message goes out).</summary>
    public bool FireFx { get; set; }

    /// <summary>The effect moment of the skill played last, for the test to fire.</summary>
    public Action? PendingFx;

    public void PlaySkill(MainPlayerSkill skill, uint targetId, Action onFx)
    {
        Played?.Add(skill.id);
        PendingFx = onFx;
        if (FireFx) onFx();
    }
}
