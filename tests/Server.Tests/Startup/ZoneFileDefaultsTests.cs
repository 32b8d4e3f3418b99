/*
 * Parses small zones files from strings and checks the resulting ZoneFile: what happens to values
 * left out, and that the looser JSON people write by hand is read.
 */
using Realm.Server.Web.Login;

namespace Realm.Server.Tests.Startup;

public sealed class ZoneFileDefaultsTests
{
    /// <summary>A zones file names only what differs from a zone's defaults; what it leaves out keeps them.</summary>
    [Fact]
    public void Values_a_file_leaves_out_keep_the_records_defaults()
    {
        var file = ZoneFile.Parse("""{"zones":[{"zid":3,"zname":"三区"}]}""", "zones.json");

        var zone = Assert.Single(file.zones);
        // Comparing with a freshly built record covers its defaults together; the lines below pin
        // some of the actual values, so a changed default is noticed too.
        Assert.Equal(new ZoneRecord { zid = 3, zname = "三区" }, zone);
        Assert.Equal(2, zone.state);
        Assert.Equal("127.0.0.1", zone.ip);
        Assert.True(zone.cancreate);
        Assert.Empty(file.recommended);
        Assert.Equal(new ZoneNotice(), file.notice);
    }

    [Fact]
    public void Comments_and_trailing_commas_are_read()
    {
        // Strict JSON allows neither the comment nor the commas before a closing bracket. The
        // state of 1 differs from the default of 2, which shows that the value was read.
        var file = ZoneFile.Parse("""
            {
              // the only zone
              "zones": [ { "zid": 1, "zname": "一区", "state": 1, }, ],
              "recommended": [1],
            }
            """, "zones.json");

        Assert.Equal(1, Assert.Single(file.zones).state);
        Assert.Equal([1], file.recommended);
    }
}
