using Realm.Engine.Scene;

namespace tq.scene.model
{
    /// <summary>
    /// A body's bind data: the <see cref="RoleData"/> its model file carries (made from the file's extras), else,
    /// for a model without one, read off the empty nodes named like the fields ("hitBind", "weapon1Bind",
    /// "WingBind0" ...) the first time the body is taken and kept on the body.
    /// </summary>
    public static class RoleBinds
    {
        /// <summary>Field names a node may carry, in the order the fields are filled.</summary>
        public static readonly string[] Names =
            ["fabaoBind", "weapon1Bind", "weapon2Bind", "weapon1EffectBind", "weapon2EffectBind", "hitBind", "flyingBind", "xpBind"];

        public const string WingPrefix = "WingBind";

        /// <summary>The body's own component, else one filled from its bind nodes; null when it has neither.</summary>
        public static RoleData? Of(SceneObject body, bool inChildren = false)
        {
            ArgumentNullException.ThrowIfNull(body);
            var own = inChildren ? body.GetComponentInChildren<RoleData>(true) : body.GetComponent<RoleData>();
            if (own is not null) return own;
            var found = new Dictionary<string, Transform>(StringComparer.Ordinal);
            var wings = new SortedDictionary<int, Transform>();
            Collect(body.Transform, found, wings);
            if (found.Count == 0 && wings.Count == 0) return null;
            var rd = body.AddComponent<RoleData>();
            rd.fabaoBind = found.GetValueOrDefault("fabaoBind");
            rd.weapon1Bind = found.GetValueOrDefault("weapon1Bind");
            rd.weapon2Bind = found.GetValueOrDefault("weapon2Bind");
            rd.weapon1EffectBind = found.GetValueOrDefault("weapon1EffectBind");
            rd.weapon2EffectBind = found.GetValueOrDefault("weapon2EffectBind");
            rd.hitBind = found.GetValueOrDefault("hitBind");
            rd.flyingBind = found.GetValueOrDefault("flyingBind");
            rd.xpBind = found.GetValueOrDefault("xpBind");
            if (wings.Count > 0)
            {
                // a gap in the numbering stays empty, so an index keeps naming the same node
                rd.WingBinds = new Transform?[wings.Keys.Max() + 1];
                foreach (var (i, t) in wings) rd.WingBinds[i] = t;
            }
            return rd;
        }

        // the first node of a name (depth first) wins, as a find by name would
        private static void Collect(Transform t, Dictionary<string, Transform> found, SortedDictionary<int, Transform> wings)
        {
            var n = t.Name;
            if (Array.IndexOf(Names, n) >= 0) found.TryAdd(n, t);
            else if (n.StartsWith(WingPrefix, StringComparison.Ordinal)
                     && int.TryParse(n.AsSpan(WingPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i)
                     && i < 16)
                wings.TryAdd(i, t);
            for (var c = 0; c < t.ChildCount; c++) Collect(t.GetChild(c), found, wings);
        }
    }
}
