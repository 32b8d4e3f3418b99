using System.IO.Compression;

namespace tq.game
{
    /// <summary>zlib inflation with a ceiling, so a small hostile stream cannot expand without bound.</summary>
    public static class CappedZlib
    {
        /// <exception cref="InvalidDataException">not a zlib stream, or it inflates beyond <paramref name="cap"/> bytes.</exception>
        public static byte[] Inflate(byte[] data, int cap)
        {
            using var z = new ZLibStream(new MemoryStream(data), CompressionMode.Decompress);
            using var outp = new MemoryStream();
            var buf = new byte[65536];
            int n;
            while ((n = z.Read(buf)) > 0)
            {
                if (outp.Length + n > cap) throw new InvalidDataException("inflates beyond " + cap + " bytes");
                outp.Write(buf, 0, n);
            }

            return outp.ToArray();
        }
    }
}
