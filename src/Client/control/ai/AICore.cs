using System.Numerics;
using tq.game.model;

namespace tq.game
{
    /// <summary>One behaviour of the main player; the controller runs one at a time.</summary>
    public interface IGameAI
    {
        bool available { get; }
        void start(ai.PlayerAIRequest act);
        void pause();
        void resume();
        void SetNextTp(int tp);
        void stop(bool resetScene);
    }
}

namespace tq.game.ai
{
    /// <summary>Behaviour type numbers. There is no type 2.</summary>
    public static class PlayerAIType
    {
        /// <summary>Behaviour type numbers: NULL stands, WALK walks, ATTACK attacks a target, TALK goes to an NPC, AUTO_ATTACK fights on its own, TASK runs a task, PICK picks up an item, DOUBLE_SIT sits with another player, UP_CART boards a cart, AI_JOYSTICK_WALK walks by joystick, CANG_BAO_TU_WALK follows a treasure map, COLLECT gathers.</summary>
        public const int NULL = 0, WALK = 1, ATTACK = 3, TALK = 4, AUTO_ATTACK = 5, TASK = 6, PICK = 7, DOUBLE_SIT = 8,
            UP_CART = 9, AI_JOYSTICK_WALK = 10, CANG_BAO_TU_WALK = 11, COLLECT = 12;
    }

    /// <summary>Chooses the attack loop's next skill.</summary>
    public interface IChooseSkillStrategy
    {
        MainPlayerSkill? getNextSkill(int tm);
        void Dispose();
    }

    /// <summary>
    /// A behaviour request. The requester hands it over by reference and the behaviours write the target's cell and
    /// ground point back into it. The short record the actors raise from a tap is taken over by <see cref="From"/>.
    /// </summary>
    public sealed class PlayerAIRequest
    {
        /// <summary>The behaviour type (a PlayerAIType number).</summary>
        public int tp;
        /// <summary>The target's id in the scene.</summary>
        public uint targetId;
        /// <summary>The id of the target's row (only actors of that row are taken as the target).</summary>
        public int targetDataId;
        /// <summary>The point to go to, on the ground.</summary>
        public Vector2 targetPt;
        /// <summary>The target's ground point, as the behaviours last found it.</summary>
        public Vector2 realPt;
        /// <summary>The map the target is on (0: any).</summary>
        public int targetMapId;
        /// <summary>The kind of target (an NPC, a warp, ...).</summary>
        public int targetType;
        /// <summary>The target's cell (x, y), as given or as the behaviours last found it.</summary>
        public int targetX, targetY;
        /// <summary>What the behaviour works with: a skill to attack with, the input of a joystick walk.</summary>
        public object? data;
        /// <summary>The patrol point the fight starts at (-1: the nearest).</summary>
        public int initIndex = -1;
        /// <summary>Whether the player asked for it (such requests wait while the scene is blocked).</summary>
        public bool fromUser = true;
        /// <summary>The cell to walk to, when both its numbers are above 0 (else targetPt's cell).</summary>
        public Vector2 logicPt;
        /// <summary>Called when a point walk arrives.</summary>
        public Action? callback_end;
        /// <summary>Whether the walk comes from a tap on the ground.</summary>
        public bool isClickGround;
        /// <summary>How many cells short of the goal a walk stops.</summary>
        public int stopDistance;
        /// <summary>The scripts' call when a point walk arrives (after callback_end).</summary>
        public Action? callback_end_lua;

        public PlayerAIRequest() { }
        public PlayerAIRequest(int tp) => this.tp = tp;

        /// <summary>The request an event argument carries, or null for anything else.</summary>
        public static PlayerAIRequest? From(object? arg) => arg switch
        {
            PlayerAIRequest r => r,
            PlayerAIData d => new PlayerAIRequest(d.tp) { targetId = d.targetId, targetType = d.targetType },
            _ => null,
        };
    }

    /// <summary>A walk offset the input component and the scripts fill.</summary>
    public sealed class WalkAIData
    {
        /// <summary>Whether to is an offset rather than a place (the scripts' own value; the client does not read it).</summary>
        public bool relative;
        /// <summary>The walk's goal, or its offset when relative (the scripts' own value; the client does not read it).</summary>
        public Vector3 to;
    }

    /// <summary>
    /// A behaviour written in Lua: the script file of its name is run once, and its functions name.start,
    /// name.pause, name.resume and name.stop answer the switch; each call is skipped when the function is absent
    /// (without a script host all are).
    /// </summary>
    public sealed class LuaAI : IGameAI, IDisposable
    {
        public readonly string clsName;
        public ScriptHost.LuaFunctionRef? startFunc, pauseFunc, resumeFunc, stopFunc;
        public int _nextTp;

        public LuaAI(string name)
        {
            clsName = name;
            if (ScriptHost.LuaManager.Instance is not { } lua) return;
            lua.DoFile(name);
            startFunc = lua.GetFunction(name + ".start");
            pauseFunc = lua.GetFunction(name + ".pause");
            resumeFunc = lua.GetFunction(name + ".resume");
            stopFunc = lua.GetFunction(name + ".stop");
        }

        public bool available => true;
        public void start(PlayerAIRequest act) => startFunc?.Invoke(act);
        public void pause() => pauseFunc?.Invoke();
        public void resume() => resumeFunc?.Invoke();
        public void SetNextTp(int tp) => _nextTp = tp;
        public void stop(bool resetScene) => stopFunc?.Invoke(resetScene);

        public void Dispose()
        {
            foreach (var f in new[] { startFunc, pauseFunc, resumeFunc, stopFunc }) f?.Dispose();
            startFunc = pauseFunc = resumeFunc = stopFunc = null;
        }
    }

    /// <summary>What runs while the main player stands.</summary>
    public sealed class NullAI : IGameAI
    {
        public int _nextTp;
        public bool available => true;
        public void start(PlayerAIRequest act) { }
        public void pause() { }
        public void resume() { }
        public void SetNextTp(int tp) => _nextTp = tp;
        public void stop(bool resetScene) { }
    }
}
