using tq.util;

namespace tq.game.wordfilter
{
    public sealed partial class WordFilter
    {
        /// <summary>The dictionary of a few hundred thousand words stays far below this once inflated.</summary>
        public const int MaxInflatedBytes = 64 << 20;

        /// <summary>
        /// Inflates the dictionary file (a zlib stream) and hands its bytes over; false, with a log line, when it
        /// does not inflate or inflates beyond <see cref="MaxInflatedBytes"/>.
        /// </summary>
        public bool loadFile(byte[] zlib)
        {
            try
            {
                loadData(new ByteArray(CappedZlib.Inflate(zlib, MaxInflatedBytes)));
                return true;
            }
            catch (InvalidDataException e)
            {
                LoggerHelper.Error("word dictionary refused: " + e.Message, false);
                return false;
            }
        }
    }
}
