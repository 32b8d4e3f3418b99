using tq.util;

namespace tq.game
{
    /// <summary>Bad ids from the server or the tables are said once per kind and id, not once a frame.</summary>
    internal static class SkillLog
    {
        private static readonly HashSet<(string, long)> said = new();

        public static void Once(string kind, long id, string text)
        {
            lock (said)
                if (!said.Add((kind, id))) return;
            LoggerHelper.Warning(text, false);
        }

        [StaticReset("tq.game.SkillLog.ResetStatics")]
        internal static void ResetStatics()
        {
            lock (said) said.Clear();
        }
    }
}
