using Microsoft.Extensions.Logging;
using ProtoCmd;

namespace Realm.Server.Login;

/// <summary>The careers a new character may take; registered by the world from its tables.</summary>
public interface ICareerCatalog
{
    bool IsCareer(uint career);
}

/// <summary>A fixed set of career ids.</summary>
public sealed class CareerSet(IEnumerable<uint> ids) : ICareerCatalog
{
    private readonly HashSet<uint> _ids = [.. ids];
    public bool IsCareer(uint career) => _ids.Contains(career);
}

/// <summary>
/// An account without characters makes one at the gateway before the world takes the connection: the client
/// sends a creation request (name and career), gets the list again with the new character, and selects it. An
/// account with characters makes further ones on the character screen, through the world's session (<see cref="Create"/>).
/// </summary>
public sealed class CharacterCreation(LoginState state, ICareerCatalog? careers, ILogger log)
{
    /// <summary>Longest character name, in characters.</summary>
    public const int MaxNameLength = 16;

    /// <summary>Most characters one account keeps.</summary>
    public const int MaxCharacters = 4;

    /// <summary>The check answer's codes: the name or career is not allowed, the name is taken, the account is full.</summary>
    public const uint Refused = 1, NameTaken = 2, AccountFull = 3;

    private readonly object _names = new();

    /// <summary>Reads frames until the account has a character; false when the client left first.</summary>
    public async Task<bool> RunAsync(GatewaySession session, CancellationToken token)
    {
        // a client that sits on the creation screen for ever, or tries name after name, does not keep its connection
        using var idle = new CancellationTokenSource(state.Options.CreationIdleTimeout, state.Options.Time);
        using var reading = CancellationTokenSource.CreateLinkedTokenSource(token, idle.Token);
        var attempts = 0;
        while (true)
        {
            lock (session.Account)
                if (session.Account.Characters.Count > 0) return true;
            if (++attempts > state.Options.MaxCreationAttempts)
            {
                log.LogInformation("{Session}: no character after {Count} attempts; closing", session, state.Options.MaxCreationAttempts);
                return false;
            }
            ServerFrame? frame;
            try
            {
                frame = await session.Frames.ReadAsync(reading.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (idle.IsCancellationRequested && !token.IsCancellationRequested)
            {
                log.LogInformation("{Session}: no character made within {Timeout}; closing", session, state.Options.CreationIdleTimeout);
                return false;
            }
            if (frame is null) return false;
            if (!frame.Value.Is<stCreateSelectUserCmd>(stCreateSelectUserCmd.TYPE, stCreateSelectUserCmd.SUBTYPE))
            {
                log.LogDebug("{Session}: {Cmd},{Param} before a character exists; ignored", session, frame.Value.ByCmd, frame.Value.ByParam);
                continue;
            }
            var create = FrameChannel.Decode<stCreateSelectUserCmd>(frame.Value);
            if (create is null)
            {
                log.LogInformation("{Session}: character creation refused: undecodable", session);
                await session.SendAsync(new stCheckNameSelectUserCmd { zone = session.Zone, name = "", err_code = Refused }, token).ConfigureAwait(false);
                continue;
            }
            await session.SendAsync(Create(session, create).Answer, token).ConfigureAwait(false);
        }
    }

    /// <summary>Why a request cannot make a character, or null.</summary>
    public string? Refusal(stCreateSelectUserCmd create)
    {
        var name = create.strUserName ?? "";
        if (name.Length is 0 or > MaxNameLength || name.Any(c => char.IsControl(c) || char.IsWhiteSpace(c)))
            return $"the name must be 1-{MaxNameLength} characters without spaces";
        if (careers is not null ? !careers.IsCareer(create.charType) : create.charType == 0)
            return "no career " + create.charType;
        return null;
    }

    /// <summary>
    /// Makes the character a request asks for: the answer is the account's list with it, or the check answer saying why
    /// not (the refusal, also logged, is handed back too).
    /// </summary>
    public (BaseCmd Answer, string? Refusal) Create(GatewaySession session, stCreateSelectUserCmd create)
    {
        var name = create.strUserName ?? "";
        if (Refusal(create) is { } why) return Refuse(session, name, Refused, why);
        var list = new stUserInfoUserCmd();
        lock (_names)
        {
            if (state.CharacterNameTaken(name)) return Refuse(session, name, NameTaken, "the name " + name + " is taken");
            // characters are only added under the names' lock: the count read here still holds below
            lock (session.Account)
                if (session.Account.Characters.Count >= MaxCharacters)
                    return Refuse(session, name, AccountFull, "the account has " + MaxCharacters + " characters");
            var made = new SelectUserInfo
            {
                id = state.NextCharacterId(), name = name, zone = session.Zone, type = create.charType, sex = create.sex,
                face = create.face, country = create.country, level = 1,
            };
            lock (session.Account)
            {
                session.Account.Characters.Add(made);
                foreach (var c in session.Account.Characters) list.charInfo.Add(c);
            }
            state.Keep(session.Account);
            // under the names' lock, so a restart cannot find two characters of one name
            state.Save(session.Account, made);
        }
        list.size = (uint)list.charInfo.Count;
        log.LogInformation("{Session}: character {Name} created, career {Career}", session, name, create.charType);
        return (list, null);
    }

    private (BaseCmd, string?) Refuse(GatewaySession session, string name, uint code, string why)
    {
        log.LogInformation("{Session}: character creation refused: {Why}", session, why);
        return (new stCheckNameSelectUserCmd { zone = session.Zone, name = name, err_code = code }, why);
    }
}
