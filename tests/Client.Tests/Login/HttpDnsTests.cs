/*
 * Checks the DES text format shared with an HTTP DNS resolver, and the lookup that turns a
 * resolver's answer into the resource and data base addresses. EncryptUtilTests compares known
 * plain and cipher pairs, while HttpDnsTests runs LoginMgr.CheckHttpDNS against a local fake
 * server whose answer each test supplies. The constructor seeds both bases with old values, so a
 * test can tell a replaced base from one left alone. The resolver setting, the bases and the key
 * are static state, which is why both classes belong to one test collection and DisposeAsync
 * resets the resolver and the key.
 */
using System.Security.Cryptography;
using System.Text;
using Client.Tests.Script;
using Realm.Client.Tests.Update;
using tq.platform;

namespace Client.Tests.Login;

[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class EncryptUtilTests
{
    // cipher texts from openssl (des-ecb, key "Qw3rLpXe" as bytes, PKCS#7): the resolver's side of the format
    [Theory]
    [InlineData("abcdefgh", "4CF30BF7F6FC6F76EC09F9C1238A9027")]
    [InlineData("host.example.com", "FDC3CBBB9E45FCF66D80DAF8DC335E26EC09F9C1238A9027")]
    [InlineData("cdn.realm.test", "F42BF16657D39CC0861D22E809E1E649")]
    public void Enciphers_as_the_resolver_does_and_deciphers_either_case(string plain, string hex)
    {
        // Eight characters fill one DES block, so PKCS#7 adds a whole block of padding and
        // "abcdefgh" gives 16 bytes, or 32 hex digits. The 16-character host ends in the same
        // padding block, because ECB enciphers equal blocks equally.
        Assert.Equal(hex, EncryptUtil.Encrypt_DES(plain, EncryptUtil.ShippedHttpDnsKey));
        Assert.Equal(plain, EncryptUtil.Decrypt_DES(hex, EncryptUtil.ShippedHttpDnsKey));
        Assert.Equal(plain, EncryptUtil.Decrypt_DES(hex.ToLowerInvariant(), EncryptUtil.ShippedHttpDnsKey));
    }

    /// <summary>
    /// The third key has eight characters but one lies outside ASCII, so a check of the length
    /// alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("ninechars")]
    [InlineData("Qw3rLpXé")]
    public void A_key_that_is_not_8_ascii_characters_is_refused(string key)
    {
        Assert.Throws<ArgumentException>(() => EncryptUtil.Encrypt_DES("x", key));
        Assert.Throws<ArgumentException>(() => EncryptUtil.HTTP_DNS_KEY = key);
        // The setter must throw before it stores anything, so the refused key leaves the shipped
        // one in place.
        Assert.Equal(EncryptUtil.ShippedHttpDnsKey, EncryptUtil.HTTP_DNS_KEY);
    }

    /// <summary>
    /// The third text is the first block of the "abcdefgh" pair alone. It deciphers to bytes ending
    /// in 'h' (104), which is no valid padding length for an 8-byte block.
    /// </summary>
    [Theory]
    [InlineData("4CF", typeof(FormatException))]                          // odd digit count
    [InlineData("ZZ", typeof(FormatException))]                           // not hexadecimal
    [InlineData("4CF30BF7F6FC6F76", typeof(CryptographicException))]      // a block without its padding block
    public void A_damaged_cipher_text_fails_with_its_own_error(string hex, Type error)
    {
        var e = Record.Exception(() => EncryptUtil.Decrypt_DES(hex, EncryptUtil.ShippedHttpDnsKey));
        Assert.IsAssignableFrom(error, e);
    }
}

[Collection(global::Client.Tests.ClientStaticsCollection.Name)]
public sealed class HttpDnsTests : IAsyncLifetime
{
    private const string Cdn = "http://cdn.realm.test/game/";
    private readonly LoginFixture f = new();
    /// <summary>
    /// Holds back the handler of a resolver that never answers; DisposeAsync sets it.
    /// </summary>
    private readonly ManualResetEventSlim release = new();

    public HttpDnsTests()
    {
        ClientRuntime.Current.Platform.HttpDnsHost = () => f.Runner;
        LoginConfig.resBaseUrl = "http://old/res";
        LoginConfig.dataBaseUrl = "http://old/data";
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Frees a handler still waiting in Resolver, which would otherwise block its thread for up
        // to 30 seconds.
        release.Set();
        LoginMgr.HttpDnsResolver = "";
        ClientRuntime.Current.Platform.HttpDnsHost = () => (Realm.Engine.Scene.Behaviour?)tq.ProjectRoot.Instance ?? ClientRuntime.Current.Ui.RootComponent();
        EncryptUtil.Reset();
        await f.DisposeAsync();
    }

    private static string Cipher(string plain) => EncryptUtil.Encrypt_DES(plain, EncryptUtil.ShippedHttpDnsKey);

    /// <summary>
    /// A null answer holds the request open until release is set or 30 seconds pass, and then
    /// writes no response. Other answers, the empty one included, go out as an ASCII body.
    /// </summary>
    private FakeHttpServer Resolver(Func<string, string?> answer) => new((path, _, s) =>
    {
        var body = answer(path);
        if (body is null)
        {
            release.Wait(TimeSpan.FromSeconds(30));
            return false;
        }
        return FakeHttpServer.Ok(s, Encoding.ASCII.GetBytes(body));
    });

    /// <summary>
    /// Steps frames until the check's routine ends. The clock is paced with real time, since the
    /// answer comes over a real socket; a null routine means that no check was started.
    /// </summary>
    private void RunCheck()
    {
        var r = LoginMgr.Instance.CheckHttpDNS(Cdn);
        Assert.NotNull(r);
        f.RunUntil(() => !r!.IsRunning);
    }

    [Fact]
    public void The_resolved_address_becomes_the_resource_and_data_base_with_the_cdn_folder()
    {
        // The answer lists address,port pairs separated by semicolons. The expected bases use the
        // first pair and turn its comma into a colon.
        using var server = Resolver(_ => Cipher("10.1.2.3,8080;10.1.2.4,80"));
        LoginMgr.HttpDnsResolver = "127.0.0.1:" + server.Port;
        RunCheck();

        // Only the host is enciphered and sent, without the "/game/" folder; Single also fails if
        // the resolver was asked twice.
        Assert.Equal("/d?dn=" + Cipher("cdn.realm.test") + "&id=753&ttl=1", server.Requests.Single());
        Assert.Equal("http://10.1.2.3:8080/game/appres/android/release/res", LoginConfig.resBaseUrl);
        Assert.Equal("http://10.1.2.3:8080/game/appres/android/release/data", LoginConfig.dataBaseUrl);
    }

    /// <summary>
    /// The port 99999 exceeds the highest possible, 65535, and the last row has three numbers
    /// instead of four and no port.
    /// </summary>
    public static TheoryData<string, string> BadAnswers => new()
    {
        { "", "" },                                               // nothing resolved
        { "not hex at all", "cannot be deciphered" },
        { "4CF30BF7F6FC6F76", "cannot be deciphered" },           // bad padding
        { Cipher("evil.example,80;"), "no address" },              // a host name would move every download elsewhere
        { Cipher("http://10.0.0.1/x,80"), "no address" },
        { Cipher("10.1.2.3,99999"), "no address" },
        { Cipher("10.1.2"), "no address" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_bad_answer_leaves_the_bases_unchanged(string answer, string logged)
    {
        using var log = new LogCapture();
        using var server = Resolver(_ => answer);
        LoginMgr.HttpDnsResolver = "127.0.0.1:" + server.Port;
        RunCheck();

        Assert.Equal("http://old/res", LoginConfig.resBaseUrl);
        Assert.Equal("http://old/data", LoginConfig.dataBaseUrl);
        Assert.Contains(logged, log.Text);
    }

    [Fact]
    public void A_resolver_that_never_answers_times_out_on_the_engine_clock()
    {
        using var log = new LogCapture();
        using var server = Resolver(_ => null);
        LoginMgr.HttpDnsResolver = "127.0.0.1:" + server.Port;
        var start = f.Engine.Time.RealtimeSinceStartup;
        var r = LoginMgr.Instance.CheckHttpDNS(Cdn)!;
        // Unpaced frames move the clock 0.25 seconds each, so the time-out passes without that
        // wait in real time. The range below therefore leaves two frames of slack.
        f.RunUntil(() => !r.IsRunning, delta: 0.25, paced: false);

        Assert.InRange(f.Engine.Time.RealtimeSinceStartup - start, LoginWeb.DefaultTimeoutSeconds, LoginWeb.DefaultTimeoutSeconds + 0.5);
        Assert.Contains("httpdns.得到的值有异常：timeout", log.Text);
        Assert.Equal("http://old/res", LoginConfig.resBaseUrl);
    }

    [Fact]
    public void Without_a_resolver_setting_nothing_is_asked()
    {
        Assert.Null(LoginMgr.Instance.CheckHttpDNS(Cdn));
        Assert.Equal("http://old/res", LoginConfig.resBaseUrl);
    }

    [Fact]
    public void A_closed_resolver_port_is_a_transport_error()
    {
        using var log = new LogCapture();
        // Relies on nothing listening on port 1 of the local machine. Only the log's prefix is
        // checked, not the transport's own wording.
        LoginMgr.HttpDnsResolver = "127.0.0.1:1";
        RunCheck();
        Assert.Contains("httpdns.得到的值有异常：", log.Text);
        Assert.Equal("http://old/data", LoginConfig.dataBaseUrl);
    }

    /// <summary>
    /// The scheme is dropped, a port stays with the host, and the folder keeps its leading slash or
    /// is empty when the address has no path.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.realm.test/game/", "cdn.realm.test", "/game/")]
    [InlineData("cdn.realm.test", "cdn.realm.test", "")]
    [InlineData("http://cdn.realm.test:8080/a/b", "cdn.realm.test:8080", "/a/b")]
    public void The_cdn_address_splits_into_host_and_folder(string cdn, string host, string folder)
    {
        Assert.Equal((host, folder), LoginMgr.SplitCdn(cdn));
    }
}
