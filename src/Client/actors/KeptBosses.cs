namespace tq.scene.view
{
    /// <summary>
    /// Monsters' actors taken off the map, kept inactive by the model they were made for, so that the next monster
    /// of that model stands in one instead of a new actor (a fight makes one for every monster that comes again).
    /// At most <see cref="PerModel"/> wait for each model; one over that is destroyed as before.
    /// </summary>
    public sealed class KeptBosses(int perModel = KeptBosses.DefaultPerModel)
    {
        /// <summary>
        /// Enough for a map's wave of one model's monsters coming back at once: a fight of 300 monsters of one model
        /// had more than 16 waiting at a time, and every one over that was destroyed and made again a little later.
        /// A kept actor holds no body (its body goes back to the scene pool), so a waiting one costs little.
        /// </summary>
        public const int DefaultPerModel = 64;

        private readonly Dictionary<string, Stack<Boss>> _byModel = new(StringComparer.Ordinal);

        public int PerModel { get; } = perModel;

        /// <summary>How many actors of that model wait (those whose objects went with their map included).</summary>
        public int Waiting(string model) => _byModel.TryGetValue(model, out var s) ? s.Count : 0;

        /// <summary>
        /// Keeps a monster's actor whose teardown has run, made by the scene's maker for a model; false when it is
        /// not one to keep (another kind, a destroyed object) or its model has its fill: the caller destroys it.
        /// </summary>
        public bool Keep(Boss actor)
        {
            var model = actor.KeptModel;
            if (actor.GetType() != typeof(Boss) || model is null || actor.IsDestroyed || actor.SceneObject.IsDestroyed || actor.trans.Parent is null)
                return false;
            if (!_byModel.TryGetValue(model, out var kept)) _byModel[model] = kept = new Stack<Boss>();
            if (kept.Count >= PerModel) return false;
            actor.KeepForNext();
            kept.Push(actor);
            return true;
        }

        /// <summary>An actor kept for that model, live again, or null when none waits.</summary>
        public Boss? Take(string model)
        {
            if (!_byModel.TryGetValue(model, out var kept)) return null;
            while (kept.TryPop(out var actor))
            {
                // the actors kept under a map's layer go with it
                if (actor.IsDestroyed || actor.SceneObject.IsDestroyed) continue;
                actor.Revive();
                return actor;
            }
            return null;
        }
    }
}
