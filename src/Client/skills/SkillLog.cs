using tq.util;

namespace tq.game
{
    /// <summary>Bad ids from the server or the tables are said once per kind and id, not once a frame.</summary>
    internal static class SkillLog
    {
        private static readonly HashSet<(string, long)> said = new();
        private static readonly HashSet<(string, string)> saidOfName = new();

        public static void Once(string kind, long id, string text)
        {
            lock (said)
                if (!said.Add((kind, id))) return;
            LoggerHelper.Warning(text, false);
        }

        /// <summary>Once per kind and id: <paramref name="text"/> followed by the id (made only when said).</summary>
        public static void OnceOfId(string kind, long id, string text)
        {
            lock (said)
                if (!said.Add((kind, id))) return;
            LoggerHelper.Warning(text + id.ToString(System.Globalization.CultureInfo.InvariantCulture), false);
        }

        /// <summary>Once per kind and name: <paramref name="text"/> followed by the name (made only when said).</summary>
        public static void Once(string kind, string name, string text)
        {
            lock (said)
                if (!saidOfName.Add((kind, name))) return;
            LoggerHelper.Warning(text + name, false);
        }

        [StaticReset("tq.game.SkillLog.ResetStatics")]
        internal static void ResetStatics()
        {
            lock (said)
            {
                said.Clear();
                saidOfName.Clear();
            }
        }
    }
}
