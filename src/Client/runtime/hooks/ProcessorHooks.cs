using Config2;
using ProtoCmd;
using tq.game.model;
using tq.util;
using System.Numerics;
using tq.anim;
using System.Globalization;

namespace tq.game;

/// <summary>One boot's seams of the command processors' calls into the actors and skills (<see cref="ClientRuntime"/>); each boot starts from these defaults.</summary>
public sealed class ProcessorHooks
{
    /// <summary>The flame skill of the main player's dragon grade; the last value while the scene has none to tell.</summary>
    public Func<int?> DragonFlameSkill = () => null;

    /// <summary>Actor property changes for the scene: (temporary id, is NPC, state, set).</summary>
    public Action<uint, bool, int, bool> ApplyActorState = (_, _, _, _) => { };

    /// <summary>Transparency of a walk-grid cell; false while no path finder is loaded.</summary>
    public Func<int, int, bool> IsTransparent = (_, _) => false;

    /// <summary>Hands a target's changed record to its actor.</summary>
    public Action<uint, object> ActorDataChange = (_, _) => { };

    /// <summary>Preloads a skill's effects (the effect manager installs it).</summary>
    public Action<uint> PreloadSkillEffect = _ => { };

    /// <summary>Starts a new skill's cooldown from its message (the cooldown manager installs it).</summary>
    public Action<stAddUserSkillPropertyUserCmd> CheckNewSkillCD = _ => { };

    /// <summary>Restarts a skill's cooldown from a server time in milliseconds (the cooldown manager installs it).</summary>
    public Action<uint, double> SkillCooldown = (_, _) => { };
}
