/*
 * Checks the text helpers in StringTools and StringUtils and the NaturalSortComparer, mostly as
 * tables of input and expected output. The tables record edge behaviour that callers may rely on,
 * such as what comes back for null, empty, malformed or out-of-range text. Nearly all helpers work
 * on their arguments alone. The cipher key is a static setting, so the test that changes it
 * restores the default, and the version test reads its warning from the fixture's log.
 */
using tq.util;

namespace Client.Tests.Core;

[Collection(CoreCollection.Name)]
public sealed class StringToolsTests
{
    private readonly CoreFixture fx;

    public StringToolsTests(CoreFixture fx)
    {
        this.fx = fx;
        fx.Reset();
    }

    /// <summary>
    /// The number of placeholders decides how many indexes are tried, starting at 0, so a lone
    /// "{1}" or "{5}" is left alone while "{1}{1}" reaches index 1. An index without an argument,
    /// or with a null one, becomes empty text, and a null argument array empties them all.
    /// </summary>
    public static TheoryData<string?, object?[]?, string?> Formats => new()
    {
        { "a{0}b{1}", new object?[] { "x" }, "axb" },
        { "{1}", new object?[] { "x", "y" }, "{1}" },          // one placeholder: only {0} is replaced
        { "{1}{1}", new object?[] { "x", "y" }, "yy" },
        { "{5}", new object?[] { "x" }, "{5}" },
        { "{0}-{1}", new object?[] { "{1}", "z" }, "z-z" },    // replaced on the running text
        { "{0", new object?[] { "x" }, "{0" },                  // malformed: unchanged
        { "{a}{}", new object?[] { "x" }, "{a}{}" },
        { "{0}{1}", null, "" },
        { "{0}|{1}", new object?[] { null, 2.5 }, "|2.5" },
        { "", new object?[] { "x" }, "" },
        { null, new object?[] { "x" }, null },
    };

    [Theory, MemberData(nameof(Formats))]
    public void Format(string? str, object?[]? args, string? expected)
    {
        // Both entry points must agree on each row, so a change to one has to be made in the
        // other.
        Assert.Equal(expected, StringTools.Format(str, args));
        Assert.Equal(expected, StringTools.FormatTable(str, args));
    }

    [Theory]
    [InlineData("{0}-{0}", "7-7")]
    [InlineData("{1}", "{1}")]
    public void Substitute(string str, string expected) => Assert.Equal(expected, StringUtils.substitute(str, 7));

    /// <summary>
    /// Parts are compared as numbers from left to right, so 10 beats 9, and a missing part counts
    /// as 0, which makes "1.0" and "1" equal. An empty local version always needs the update in
    /// this table, while unreadable remote text reads as 0 and does not.
    /// </summary>
    [Theory]
    [InlineData("1.2.10", "1.2.9", true)]
    [InlineData("1.0", "1", false)]
    [InlineData("2", "1.9.9", true)]
    [InlineData("1.2.3", "", true)]
    [InlineData("1.2.3", "1.2.3", false)]
    [InlineData("1.x.3", "1.0.2", true)]    // a part that is not a number reads as 0
    [InlineData("garbage", "1.0", false)]
    public void IsNeedUpdata(string remote, string local, bool expected)
        => Assert.Equal(expected, StringTools.isNeedUpdata(remote, local));

    /// <summary>
    /// Differs from isNeedUpdata when the shared parts are equal: here the longer text wins, so
    /// "1.0" is above "1" but not the reverse. Empty or unreadable text gives false.
    /// </summary>
    [Theory]
    [InlineData("1.0", "1", true)]
    [InlineData("1.2", "1.10", false)]
    [InlineData("1.10", "1.2", true)]
    [InlineData("1", "1.0", false)]
    [InlineData("1.a", "1.0", false)]
    [InlineData("", "1", false)]
    public void CompareVer(string a, string b, bool expected) => Assert.Equal(expected, StringTools.CompareVer(a, b));

    [Fact]
    public void Bad_version_text_is_logged_not_thrown()
    {
        StringTools.CompareVer("1.b", "1.0");
        Assert.Contains(fx.Lines(), l => l.Contains("bad version text", StringComparison.Ordinal) && l.Contains("1.b", StringComparison.Ordinal));
    }

    // DES-CBC, key and IV "qzvx" in UTF-16LE, PKCS#7; vectors made with openssl enc -des-cbc
    [Theory]
    [InlineData("hello", "aG+vlMRXfwgEYYuy0wT/Dg==")]
    [InlineData("http://127.0.0.1:8080/api?x=1", "QDmGgv1wJr5QibPRZPa1nCOKt5sQUrllLwrtgjOvEqMfp29FScvxJqf15xTtWN5p9Auaop4beQgT6w3x3GSYQg==")]
    [InlineData("", "60WvA0cc5Tc=")]
    public void Des_text_cipher_vectors(string plain, string cipher)
    {
        // Both directions are compared with a fixed ciphertext, because a round trip alone would
        // still pass if the same mistake were made in each.
        Assert.Equal(cipher, StringTools.Encrypt(plain));
        Assert.Equal(plain, StringTools.Decrypt(cipher));
    }

    [Fact]
    public void Des_key_is_a_setting()
    {
        Assert.Equal("qzvx", StringTools.encryptKey);
        try
        {
            StringTools.encryptKey = "abcd";
            Assert.NotEqual("aG+vlMRXfwgEYYuy0wT/Dg==", StringTools.Encrypt("hello"));
            Assert.Equal("hello", StringTools.Decrypt(StringTools.Encrypt("hello")));
            // DES takes an 8-byte key, which is exactly four UTF-16 characters, so the setter
            // refuses seven.
            Assert.Throws<ArgumentException>(() => StringTools.encryptKey = "toolong");
        }
        finally { StringTools.encryptKey = StringTools.DefaultEncryptKey; }
        Assert.ThrowsAny<FormatException>(() => StringTools.Decrypt("not base64!"));
    }

    /// <summary>
    /// Letters, digits and "-._~" pass unchanged, and the rest is written as the percent form of
    /// its UTF-8 bytes, so one Chinese character becomes three escapes. Slashes and colons are
    /// escaped too, so this suits a single value and not a whole address.
    /// </summary>
    [Theory]
    [InlineData("a b&c=d+e?f#g", "a%20b%26c%3Dd%2Be%3Ff%23g")]
    [InlineData("AZaz09-._~", "AZaz09-._~")]
    [InlineData("/:@!$'()*,;", "%2F%3A%40%21%24%27%28%29%2A%2C%3B")]
    [InlineData("中%", "%E4%B8%AD%25")]
    [InlineData("", "")]
    public void UrlEncode_escapes_a_whole_component(string value, string expected)
        => Assert.Equal(expected, StringTools.UrlEncode(value));

    [Fact]
    public void UrlEncode_value_cannot_add_a_parameter()
    {
        var query = "name=" + StringTools.UrlEncode("x&admin=1");
        Assert.Single(query.Split('&'));
    }

    [Fact]
    public void Matching_helpers()
    {
        Assert.Equal("12", StringTools.GetFirstMatch("ab12cd", "[0-9]+"));
        // The pattern matches zero characters at the start of "abc", and an empty match is
        // reported as null just like no match.
        Assert.Null(StringTools.GetFirstMatch("abc", "[0-9]*"));   // empty match
        Assert.Null(StringTools.GetFirstMatch("", "x"));
        Assert.Equal(new[] { "1", "22" }, StringTools.GetAllMatchs("a1b22", "[0-9]+"));
        Assert.Null(StringTools.GetAllMatchs("ab", "[0-9]+"));
        // The capture group keeps the separator in the result, as regular-expression splitting
        // does. SplitStr drops the separator but keeps the empty piece between two of them.
        Assert.Equal(new[] { "a", ",", "b" }, StringTools.Split("a,b", "(,)"));
        Assert.Equal(new[] { "a", "", "b" }, StringTools.SplitStr("a,,b", ','));
        Assert.Equal("x-1-", StringTools.Replace("x1", "([0-9])", "-$1-"));
        Assert.Equal("abc", StringTools.RemoveReturn("a\r\nb\rc\n"));
        // The address may sit inside longer text; it need not fill the whole string.
        Assert.True(StringTools.GetLegitimateIP("ip:192.168.1.20x"));
        Assert.False(StringTools.GetLegitimateIP("300.1.1"));
    }

    /// <summary>
    /// The last dot divides the name. A dot in first position still yields an extension, but
    /// RemoveExName then returns the whole name and not an empty one.
    /// </summary>
    [Theory]
    [InlineData("a.b.png", "png", "a.b")]
    [InlineData("name", null, "name")]
    [InlineData(".hidden", "hidden", ".hidden")]
    public void Extensions(string name, string? ext, string rest)
    {
        Assert.Equal(ext, StringTools.GetExName(name));
        Assert.Equal(rest, StringTools.RemoveExName(name));
    }

    /// <summary>
    /// At least one digit must come before the point, none is needed after it, and exponents are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("-1.", true)]
    [InlineData(".5", false)]
    [InlineData("12.50", true)]
    [InlineData("1e5", false)]
    public void IsNumber(string s, bool expected) => Assert.Equal(expected, StringTools.IsNumber(s));

    [Fact]
    public void Character_codes_and_paths()
    {
        Assert.Equal(0x4E2D, StringTools.String2Unicode("中"));
        // Two characters are packed into one int with the first in the low half: 0x61 plus 0x62
        // shifted left by 16.
        Assert.Equal(0x00620061, StringTools.String2Unicode("ab"));
        Assert.Equal(new[] { 0x61, 0x4E2D }, StringTools.String2Unicodes("a中"));
        Assert.Equal("a/b/c", StringTools.ChangePathFormat(@"a\b/c"));
        Assert.Equal("a1b", StringTools.AppendString("a", 1, "b"));
    }

    /// <summary>
    /// A unit applies only above its threshold, so 1000 stays plain while 1500 becomes "1.5k". One
    /// decimal is kept even when it is zero.
    /// </summary>
    [Theory]
    [InlineData(2500000f, "2.5m")]
    [InlineData(1000f, "1000")]
    [InlineData(1500f, "1.5k")]
    [InlineData(3e9f, "3.0b")]
    public void Short_numbers(float x, string expected) => Assert.Equal(expected, StringUtils.ConvertB_M_KType(x));

    /// <summary>
    /// Values are unsigned 64-bit numbers held as text. Adding and subtracting wrap round at the
    /// ends, dividing by zero gives "0", and comparison is by value, so "2" is below "10". A minus
    /// sign cannot be parsed and throws.
    /// </summary>
    [Fact]
    public void Uint64_text_arithmetic()
    {
        Assert.Equal("0", StringUtils.uint64divide("7", "0"));
        Assert.Equal("18446744073709551615", StringUtils.uint64Minus("0", "1"));
        Assert.Equal("0", StringUtils.uint64Add("18446744073709551615", "1"));
        Assert.Equal(-1, StringUtils.uint64Compare("2", "10"));
        Assert.Equal(0.25, StringUtils.uint64ratio("1", "4"));
        Assert.Throws<FormatException>(() => StringUtils.uint64Add("-1", "1"));
    }

    [Fact]
    public void Rich_text_helpers()
    {
        Assert.Equal("[00f634]hi[-]", StringUtils.drawTextColor("hi", 1));
        // the font group's "'>" also takes the link's: the groups run in a fixed order over the whole text
        Assert.Equal("[ff0000]x[-] [u]u[/u][evt='go]link[/evt][img] i[/img]ab",
            StringUtils.As3HtmlToNguiHtml("<font color='#ff0000'>x</font> <u>u</u><a href='go'>link</a><img i/>a<br>b"));
        // subString takes the text between the first pair of marks and returns null when they are
        // absent, while lastsubString works from the last opening mark.
        Assert.Equal("b", StringUtils.subString("a[b]c", "[", "]"));
        Assert.Null(StringUtils.subString("abc", "[", "]"));
        Assert.Equal("c", StringUtils.lastsubString("[a][c]", "[", "]"));
        Assert.Equal("1,2", StringUtils.JoinString(new object?[] { 1, 2 }, ","));
        Assert.Equal("ab", StringUtils.ConcatStr("a", null, "b"));
    }

    /// <summary>
    /// Runs of digits compare by value, so a2 comes before a10. When one text is the start of the
    /// other, the longer goes first in ascending order, which puts "a" last. Passing false reverses
    /// the order.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a10", "a2", "a1", "a" }, true, new[] { "a1", "a2", "a10", "a" })]
    [InlineData(new[] { "x 2", "x10" }, true, new[] { "x 2", "x10" })]
    [InlineData(new[] { "a2", "a10" }, false, new[] { "a10", "a2" })]
    public void Natural_order(string[] input, bool ascending, string[] expected)
    {
        using var c = new NaturalSortComparer<string>(ascending);
        Assert.Equal(expected, input.OrderBy(s => s, c).ToArray());
    }
}
