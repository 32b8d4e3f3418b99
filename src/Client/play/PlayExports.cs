/*
 * Publishes the quest state and the walk command of QuestPlay to scripts as one exported class.
 */
using ScriptHost;

namespace tq.game.play;

/// <summary>What the quest scripts call of the game.</summary>
public static class PlayExports
{
    [ProcessWide("the exports go once into the process's script export table, which every boot reads")]
    private static bool registered;

    public static void Register()
    {
        // Later calls return here, so a further boot in the same process does not add the class
        // twice.
        if (registered) return;
        registered = true;
        ScriptExports.Add(new ScriptClass("tq.game.play", "QuestPlay", typeof(QuestPlay))
            .StaticProperty("VisitedNpc", () => (object)QuestPlay.VisitedNpc)
            .StaticProperty("Walking", () => (object)QuestPlay.Walking)
            .Static("WalkTo", a => (object)QuestPlay.WalkTo(a.Int(1), a.Int(2), a.Int(3))));
    }
}
