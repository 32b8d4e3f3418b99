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
/// sends a creation request (name and career), gets the list again with the new character, and selects it.
/// </summary>
public sealed class CharacterCreation(LoginState state, ICareerCatalog? careers, ILogger log)
{
    /// <summary>Longest character name, in characters.</summary>
    public const int MaxNameLength = 16;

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
            if (create is null || Refusal(create) is { } why)
            {
                log.LogInformation("{Session}: character creation refused: {Why}", session, create is null ? "undecodable" : Refusal(create));
                await session.SendAsync(new stCheckNameSelectUserCmd { zone = session.Zone, name = create?.strUserName ?? "", err_code = 1 }, token).ConfigureAwait(false);
                continue;
            }
            await CreateAsync(session, create, token).ConfigureAwait(false);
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

    private async Task CreateAsync(GatewaySession session, stCreateSelectUserCmd create, CancellationToken token)
    {
        var list = new stUserInfoUserCmd();
        var name = create.strUserName!;
        lock (_names)
        {
            if (state.CharacterNameTaken(name))
            {
                list = null;
            }
            else
            {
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
        }
        if (list is null)
        {
            log.LogInformation("{Session}: character name {Name} is taken", session, name);
            await session.SendAsync(new stCheckNameSelectUserCmd { zone = session.Zone, name = name, err_code = 2 }, token).ConfigureAwait(false);
            return;
        }
        list.size = (uint)list.charInfo.Count;
        log.LogInformation("{Session}: character {Name} created, career {Career}", session, name, create.charType);
        await session.SendAsync(list, token).ConfigureAwait(false);
    }
}
