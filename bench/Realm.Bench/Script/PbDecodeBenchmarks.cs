using BenchmarkDotNet.Attributes;
using ProtoCmd;
using ScriptHost;
using ScriptHost.Modules;

namespace Realm.Bench.Script;

/// <summary>
/// The scripts' <c>pb.decode</c> of typical messages, a loop of decodes in Lua: straight into the tables (the catalogue's
/// way) against the dictionary codec's maps pushed as tables (the way before), and against Lua building the same
/// tables from a table constructor (the floor: the tables' own cost).
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PbDecodeBench
{
    private const int Decodes = 200;

    /// <summary>The dictionary codec's maps, as any registry other than the catalogue is decoded.</summary>
    private sealed class Maps : IProtoCodecRegistry
    {
        public bool TryEncode(string messageName, IReadOnlyDictionary<string, object?> fields, out byte[] bytes, out string? error) =>
            DictionaryCodec.TryEncode(messageName, fields, out bytes, out error);

        public bool TryDecode(string messageName, ReadOnlySpan<byte> bytes, out IReadOnlyDictionary<string, object?>? fields, out string? error) =>
            DictionaryCodec.TryDecode(messageName, bytes, out fields, out error);
    }

    private readonly IProtoCodecRegistry maps = new Maps();
    private readonly IProtoCodecRegistry catalogue = new CatalogueCodecRegistry();
    private LuaManager manager = null!;
    private LuaFunctionRef decodeLoop = null!, floorLoop = null!;

    [Params("chat line", "relive window", "character list")]
    public string Message { get; set; } = "chat line";

    private static (string Name, IProtoObject Body) Sample(string message) => message switch
    {
        "chat line" => ("ProtoCmd.stChannelChatUserCmd", new stChannelChatUserCmd
        {
            dwType = 4, dwFromUserId = 100234, dwFromID = 77, pstrName = "狼骑士", zoneName = "一区", level = 37,
            pstrChat = "组队打狼王 <color=#ff0>速来</color>", vipLevel = 3, dwChatTime = 1767069000,
        }),
        "relive window" => ("ProtoCmd.s_ReliveShowWin", new s_ReliveShowWin { freeCount = 2, reliveTime = 10, killerName = "灰狼" }),
        _ => ("ProtoCmd.stUserInfoUserCmd", CharacterList()),
    };

    private static stUserInfoUserCmd CharacterList()
    {
        var list = new stUserInfoUserCmd { size = 3 };
        for (uint i = 1; i <= 3; i++) list.charInfo.Add(new SelectUserInfo { id = i, name = "角色" + i, zone = "一区", level = 10 * i, mapid = 101 });
        return list;
    }

    [GlobalSetup]
    public void Setup()
    {
        ScriptPack.Configure();
        manager = LuaManager.Create();
        var (name, body) = Sample(Message);
        manager.DoString("""
            function __set(name, body) __name, __body = name, body end
            local function source(v)
              local t = type(v)
              if t == 'table' then
                local parts = {}
                for _, x in ipairs(v) do parts[#parts + 1] = source(x) end
                for k, x in pairs(v) do
                  if math.type(k) ~= 'integer' or k < 1 or k > #v then parts[#parts + 1] = '[' .. source(k) .. ']=' .. source(x) end
                end
                return '{' .. table.concat(parts, ',') .. '}'
              elseif t == 'string' then return string.format('%q', v)
              elseif math.type(v) == 'integer' then return string.format('%d', v)
              end
              return tostring(v)
            end
            function __made() __make = load('return ' .. source(pb.decode(__name, __body))) end
            function __decodeLoop(n) for i = 1, n do __last = pb.decode(__name, __body) end end
            function __floorLoop(n) for i = 1, n do __last = __make() end end
            """);
        using (var set = manager.GetFunction("__set")!) set.Invoke(name, ProtoCodec.ToArray(body));
        using (var made = manager.GetFunction("__made")!) made.Invoke();
        decodeLoop = manager.GetFunction("__decodeLoop")!;
        floorLoop = manager.GetFunction("__floorLoop")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PbModule.Registry = catalogue;
        LuaManager.ResetInstance();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Decodes)]
    public void Lua_builds_the_same_tables() => floorLoop.InvokeWith((long)Decodes);

    [Benchmark(OperationsPerInvoke = Decodes)]
    public void Through_the_codecs_maps()
    {
        PbModule.Registry = maps;
        decodeLoop.InvokeWith((long)Decodes);
    }

    [Benchmark(OperationsPerInvoke = Decodes)]
    public void Straight_into_the_tables()
    {
        PbModule.Registry = catalogue;
        decodeLoop.InvokeWith((long)Decodes);
    }
}
