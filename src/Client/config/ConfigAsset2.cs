using System.Collections;

namespace Config2;

/// <summary>
/// The single entry through which the client reads rows of the game's data tables. The tables live in the
/// scripts' configuration module; this facade binds its lookup functions once, wraps each answered script row in a
/// row object and keeps row objects in caches, so one key answers one row object without entering Lua again.
/// </summary>
public sealed partial class ConfigAsset2
{
    public const string defaultId = "id";
    /// <summary>Width of each id in the old padded two-id key; the key is now the pair itself.</summary>
    public const int STRING_LEN = 16;

    private static ConfigAsset2? _instance;
    /// <summary>Two-id rows by table; static like the rest of the process-wide state, but emptied by Dispose.</summary>
    private static Dictionary<string, Dictionary<(string, string), object>>? _cacheMulIdGp;

    /// <summary>The script host that Init binds to; set by the host when it has made its Lua state.</summary>
    public static IConfigScriptHost? Host { get; set; }

    private ConfigLuaState? _lua;
    private LuaRef? _getById;
    private LuaRef? _getAll;
    private LuaRef? _GetByField2;
    private LuaRef? _GetByField;
    private LuaRef? _GetUITextConfig;
    private Dictionary<string, Dictionary<string, object>>? _cache1IdStr;
    private Dictionary<string, Dictionary<int, object>>? _cache1IdInt;
    public string cacheListName = "";
    public IList? cacheList;

    private ConfigAsset2() { }

    public static ConfigAsset2 Instance => _instance ??= new ConfigAsset2();

    public bool ready => Bound(_getById);

    /// <summary>The layer's side of the bound Lua state (references, warnings); nothing before Init.</summary>
    public ConfigLuaState? Lua => _lua;

    private static bool Bound(LuaRef? r) => r is not null && r.IsLive;

    /// <summary>
    /// Requires "service/ConfigAsset" and "ctrl/LanguageCtrl" through the host and binds the lookup functions;
    /// a function the scripts do not define stays unbound. Does nothing while bound or without an open host.
    /// </summary>
    public void Init()
    {
        if (ready) return;
        var host = Host;
        if (host is null || !host.IsOpen) return;
        _lua?.ReleaseAll();
        ClearCaches();
        var lua = _lua = new ConfigLuaState(host);
        host.Require("service/ConfigAsset");
        host.Require("ctrl/LanguageCtrl");
        _getById = lua.GetFunction("ConfigAsset.TryGetById");
        _GetUITextConfig = lua.GetFunction("LanguageCtrl.GetUITextLanguage");
        _getAll = lua.GetFunction("ConfigAsset.GetAll");
        _GetByField2 = lua.GetFunction("ConfigAsset.TryGetByFields");
        _GetByField = lua.GetFunction("ConfigAsset.TryGetByFields");
    }

    /// <summary>A new boot: no script state is bound yet (a facade made again within a boot keeps its state's).</summary>
    [StaticReset("Config2.ConfigAsset2.ResetStatics")]
    internal static void ResetStatics() => Host = null;

    /// <summary>
    /// Forgets the single instance. Its references are given back while the state is open, and every row cache is
    /// emptied, the two-id cache included: a row kept across a restart would read a script row of a closed state.
    /// </summary>
    [StaticReset("Config2.ConfigAsset2.Dispose")]
    public static void Dispose()
    {
        var old = _instance;
        _instance = null;
        _cacheMulIdGp = null;
        if (old is null) return;
        old.ClearCaches();
        old._lua?.ReleaseAll();
        old._lua = null;
        old._getById = old._getAll = old._GetByField = old._GetByField2 = old._GetUITextConfig = null;
    }

    private void ClearCaches()
    {
        _cache1IdStr = null;
        _cache1IdInt = null;
        cacheList = null;
        cacheListName = "";
    }

    /// <summary>The script function's translation of word, or word itself while unbound.</summary>
    public string GetUITextLanguage(string word)
    {
        if (!Bound(_GetUITextConfig)) return word;
        ArgumentNullException.ThrowIfNull(word);
        var lua = _lua!;
        var L = lua.L;
        lua.PushRef(_GetUITextConfig!);
        LuaNative.PushString(L, word);
        lua.Call(1);
        var text = LuaNative.lua_type(L, -1) == LuaNative.TString ? LuaNative.ToText(L, -1) : word;
        LuaNative.Pop(L, 1);
        return text;
    }
}
