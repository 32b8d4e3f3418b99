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
    }
}
