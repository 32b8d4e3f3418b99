namespace tq.util
{
    /// <summary>
    /// The two flags boxed once: an event that hands a flag on in its argument array would otherwise box it anew at every
    /// dispatch. A boxed value cannot be changed, so one box serves every holder.
    /// </summary>
    internal static class Boxed
    {
        public static readonly object True = true;
        public static readonly object False = false;

        public static object Bool(bool value) => value ? True : False;

        // the last box of each id by its low bits: an actor's id goes out boxed at its coming (the head information),
        // its death, its removal and its destruction. The world hands out one run of ids to every map's monsters,
        // drops and players, so a monster may live while thousands come after it: 8,192 slots (64 KB) keep most
        private static readonly object?[] ids = new object?[8192];

        /// <summary>A box of <paramref name="id"/>: the one made for it last, while no other id took its slot since.</summary>
        public static object Id(uint id)
        {
            ref var slot = ref ids[id & (ids.Length - 1)];
            // read once: another thread's box may take the slot meanwhile, and either box holds the right value
            var held = Volatile.Read(ref slot);
            if (held is uint value && value == id) return held;
            object box = id;
            Volatile.Write(ref slot, box);
            return box;
        }
    }
}
