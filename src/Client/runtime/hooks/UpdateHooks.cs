using CommonLib.zlib;
using tq.util;
using Pos = VerData.ResPos;
using Kind = VerData.ResType;
using System.Globalization;
using Realm.Engine.Scene;
using Realm.Engine.UI;
using tq;
using tq.res;
using PlainHttp;
using System.Text;

namespace tq.res;

/// <summary>One boot's seams of the hot update's web reads, descrambling and screens (<see cref="ClientRuntime"/>); each boot starts from these defaults.</summary>
public sealed class UpdateHooks
{
    /// <summary>Rows (modelId, type) of the configured second download list, in table order; none before the tables are open.</summary>
    public Func<IEnumerable<(string modelId, int type)>> SecondListRows = static () =>
        Config2.ConfigAsset2.Instance.getAll<Config2.SecondDownLoadResConfig>()?.Select(r => (r.modelId ?? "", r.type)).ToList()
        ?? [];

    /// <summary>Descrambles packaged bytes when the asset loader has a resource key; identity otherwise.</summary>
    public Func<byte[], byte[]>? Descramble;

    /// <summary>Loads a picture from the package's streaming folder; absent when missing. The asset loader supplies it.</summary>
    public Func<string, Sprite?> LoadUITextureOutSide = static _ => null;

    /// <summary>Readies the step machine when the screen enters Init; tests put a scripted one in its place.</summary>
    public Action<Realm.Engine.Engine> InitUpdater = static e => ResUpdateMgr.Create(e).OnInit();

    /// <summary>Starts a GET; the client's engine request in the game, a plain HTTP one by default.</summary>
    public Func<string, IWebGet> StartGet = url => new TaskWebGet(url);

    /// <summary>UpdateFetch's seam.</summary>
    public Func<string, FetchResult> Fetch = UpdateFetch.DefaultGet;

    /// <summary>Position of a bundle of a tree in the version store.</summary>
    public Func<string, string, Pos> GetResPos = static (tree, name) => VerMgr.Instance.GetResPos(tree, name);

    /// <summary>Test hook: called after each record of the version store is written to its temporary file; a throw simulates a crash.</summary>
    internal Action<int>? SaveProbe;
}
