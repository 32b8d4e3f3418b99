using Realm.Engine.Scene;
using tq.game.cmd;

namespace tq.game
{
    /// <summary>
    /// The game state's side of the connection: the eight processors with their routing list, the per-frame check
    /// and the full reset.
    /// </summary>
    public static class GameProcessors
    {
        /// <summary>The processors in registration order (main command, processor).</summary>
        public static IEnumerable<(byte tp, ICmdProcessor processor)> Create() =>
        [
            (24, new SelectUserCmdProcessor()),
            (1, new LogonUserCmdProcessor()),
            (3, new DataUserCmdProcessor()),
            (5, new MapScreenUserCmdProcessor()),
            (6, new MoveUserCmdProcessor()),
            (4, new PropertyUserCmdProcessor()),
            (18, new MagicUserCmdProcessor()),
            (2, new TimerUserCmdProcessor()),
        ];

        /// <summary>The main commands the processors handle, as the routing list the scripts give the connection.</summary>
        public const string Routing =
            "1_3,1_4,1_6,1_11,24_1,2_1,2_2,3_1,3_2,3_3,3_10,3_95,3_255,4_1,4_2,4_6,4_30,4_34,4_35,4_39,4_40,4_41,4_46,4_47,4_50,4_52," +
            "5_1,5_3,5_4,5_5,5_6,5_8,5_9,5_10,5_11,5_12,5_13,5_14,5_15,5_17,5_18,5_19,5_20,5_21,5_22,5_31,5_32,5_33," +
            "6_2,6_5,18_5,18_6,18_7,18_8,18_9,18_11,18_20,18_29,18_30";

        /// <summary>The per-frame work of the game state: the throttled announcement of the main player's changes.</summary>
        public static void Frame() => DataRepository.Instance.checkNotifyMainData();

        /// <summary>Forgets the game state's singletons and seams (restart, tests).</summary>
        [StaticReset("tq.game.GameProcessors.Reset", typeof(DataRepository), typeof(wordfilter.WordFilter))]
        public static void Reset()
        {
            DataRepository.DisposeClass();
            wordfilter.WordFilter.Dispose();
        }
    }

    /// <summary>Runs the game state's per-frame check; sits beside the command runner.</summary>
    public sealed class GameStateRunner : ClientStep
    {
        protected override string StepName => ClientFrame.GameState;
        protected override void Work() => GameProcessors.Frame();
    }
}

namespace Common
{
    using Realm.Engine.Scene;

    public static class GameComponents
    {
        /// <summary>Registers the game state's frame runner by name, beside the command runner.</summary>
        public static void RegisterComponents(ComponentRegistry registry) => registry.Register<tq.game.GameStateRunner>("tq.game.GameStateRunner");
    }
}
