/*
 * Covers compression and inflation in memory, into a stream and from file to file. Test data comes
 * from Compress, is damaged or left whole, and is then given to the inflating methods. These
 * report bad input by their result, null from the in-memory call and false from the others, so the
 * tests assert on return values rather than exceptions. The size cap is a static shared by all
 * callers, which is why the test that lowers it has to restore it.
 */
using CommonLib.zlib;

namespace Realm.Client.Tests.Update;

[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public class ZlibUtilTests
{
    /// <summary>
    /// Zero is included because empty data must still give a real stream, with a header that can be
    /// read back.
    /// </summary>
    public static TheoryData<int> Sizes => new() { 0, 1, 1000, 250_000 };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Compress_then_decompress_round_trips(int size)
    {
        var data = new byte[size];
        // Seeding with the size makes a failure repeatable; random bytes hardly compress, so the
        // large case also yields a large stream.
        new Random(size).NextBytes(data);
        var z = ZlibUtil.Compress(data)!;
        // 0x78 is the first byte of a zlib header for deflate with a 32 KB window, so this rules
        // out raw deflate and gzip.
        Assert.Equal(0x78, z[0]);
        Assert.Equal(data, ZlibUtil.Decompress(z));

        using var ms = new MemoryStream();
        Assert.True(ZlibUtil.DecompressToStream(z, ms, out long total));
        Assert.Equal(size, total);
        Assert.Equal(data, ms.ToArray());
    }

    [Fact]
    public void Garbage_and_truncated_streams_are_refused_and_the_next_call_still_works()
    {
        var data = System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("a,b,1,2|", 500)));
        var z = ZlibUtil.Compress(data)!;
        Assert.Null(ZlibUtil.Decompress(new byte[] { 1, 2, 3, 4, 5 }));
        Assert.Null(ZlibUtil.Decompress(z[..(z.Length / 2)]));
        // A zlib stream ends in a four-byte checksum, so this cut leaves the data whole and
        // damages only the trailer; it must still be refused.
        Assert.Null(ZlibUtil.Decompress(z[..^2]));
        Assert.Equal(data, ZlibUtil.Decompress(z));
    }

    [Fact]
    public void Inflation_over_the_cap_fails()
    {
        var saved = ZlibUtil.MaxInflatedBytes;
        try
        {
            ZlibUtil.MaxInflatedBytes = 4096;
            // A megabyte of zeros shrinks to far below 4096 bytes, so only a check on the inflated
            // size can catch it.
            var bomb = ZlibUtil.Compress(new byte[1 << 20])!;
            Assert.Null(ZlibUtil.Decompress(bomb));
            using var ms = new MemoryStream();
            Assert.False(ZlibUtil.DecompressToStream(bomb, ms, out _));
        }
        finally
        {
            ZlibUtil.MaxInflatedBytes = saved;
        }
    }

    [Fact]
    public void File_inflation_descrambles_across_chunks_by_offset()
    {
        using var dir = new TempDir();
        // Two full buffers and 777 bytes force several chunks with a short one at the end, where a
        // wrong running offset would show.
        var data = new byte[ZlibUtil.BUFF_SIZE * 2 + 777];
        new Random(3).NextBytes(data);
        File.WriteAllBytes(dir.File("in.z"), ZlibUtil.Compress(data)!);

        Assert.True(ZlibUtil.Decompress(dir.File("in.z"), dir.File("plain"), ""));
        Assert.Equal(data, File.ReadAllBytes(dir.File("plain")));

        Assert.True(ZlibUtil.Decompress(dir.File("in.z"), dir.File("keyed"), "k3y!"));
        var expect = (byte[])data.Clone();
        // Run over the whole array from offset 0, this gives the result that the chunked file
        // version has to match byte for byte.
        ZlibUtil.decodeByte(expect, expect.Length, 0, "k3y!");
        Assert.Equal(expect, File.ReadAllBytes(dir.File("keyed")));

        Assert.True(ZlibUtil.DecompressThread(dir.File("in.z"), dir.File("thread"), new byte[8192]));
        Assert.Equal(data, File.ReadAllBytes(dir.File("thread")));
    }

    [Fact]
    public void File_inflation_of_a_cut_file_fails()
    {
        using var dir = new TempDir();
        var z = ZlibUtil.Compress(new byte[300_000])!;
        File.WriteAllBytes(dir.File("cut.z"), z[..(z.Length - 10)]);
        Assert.False(ZlibUtil.DecompressThread(dir.File("cut.z"), dir.File("out"), new byte[4096]));
        // A missing file gives false as well, not an exception.
        Assert.False(ZlibUtil.DecompressThread(dir.File("missing.z"), dir.File("out2"), new byte[4096]));
    }
}
