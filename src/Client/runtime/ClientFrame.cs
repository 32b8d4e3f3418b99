using Realm.Engine;
using Realm.Engine.Scene;

/// <summary>
/// The client's own frame, a fixed table of named steps the engine runs after its components' updates. The
/// runner components fill their step while enabled; the later slots are for the subsystems that come with them.
/// </summary>
public static class ClientFrame
{
    public const string Bus = "bus";
    public const string Timer1 = "timer1";
    public const string Timer2 = "timer2";
    public const string Clock = "clock";
    public const string Commands = "commands";
    public const string GameState = "game-state";
    public const string Scenes = "scenes";
    public const string Controllers = "controllers";
    public const string Skills = "skills";
    public const string Camera = "camera";
    public const string Effects = "effects";
    public const string Audio = "audio";
    public const string LuaBeats = "lua";

    /// <summary>The order of a client frame.</summary>
    public static readonly IReadOnlyList<string> Order =
        [Bus, Timer1, Timer2, Clock, Commands, GameState, Scenes, Controllers, Skills, Camera, Effects, Audio, LuaBeats];

    /// <summary>The client table of <paramref name="engine"/>, made on first use.</summary>
    public static StepTable Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.ClientSteps ??= new StepTable([.. Order]);
    }
}

/// <summary>A component that does its work as one named step of the client frame while it is enabled.</summary>
public abstract class ClientStep : Behaviour
{
    /// <summary>The <see cref="ClientFrame"/> step this component fills.</summary>
    protected abstract string StepName { get; }

    /// <summary>The step's work, once a frame.</summary>
    protected abstract void Work();

    protected override void OnEnable() => ClientFrame.Of(Engine).Set(StepName, Work, this);

    protected override void OnDisable() => ClientFrame.Of(Engine).Clear(StepName, this);
}
