/*
 * Reads and writes animation entries of bundles: clips as a compact binary stream, controllers and
 * clip libraries as JSON. AnimationEntryTypes.Register ties the entry kinds to their decoders once
 * per process and has to run before such entries are decoded. Controllers and libraries name clips
 * without the .anim suffix and, when they come from a bundle, load them from it while being
 * decoded. The clip format has no field tags, so AnimationClipCodec's Encode and Decode must
 * handle the same fields in the same order.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Realm.Engine.Animation;

namespace Realm.Engine.Bundles;

/// <summary>Entry kinds of the animation assets and their registration with the bundles.</summary>
public static class AnimationEntryTypes
{
    public const string Clip = "clip";                 // AnimationClipCodec bytes
    public const string SkinnedMesh = "skinnedmesh";   // SkinnedMeshCodec bytes
    public const string Controller = "controller";     // JSON, clips by asset name in the same bundle
    public const string ClipLibrary = "cliplibrary";   // JSON {"clips": [asset names], "default": clip name}

    /// <summary>Suffix of a clip's asset name after the clip name ("idle" is stored as "idle.anim").</summary>
    public const string ClipAssetSuffix = ".anim";

    private static int s_registered;

    public static void Register()
    {
        // Exchange sets the flag and returns the old value in one step, so of two threads calling
        // together just one goes on to register.
        if (Interlocked.Exchange(ref s_registered, 1) == 1) return;
        // a clip is known by its own name, without the suffix its asset carries
        BundleDecoders.Register(Clip, (ctx, bytes) => AnimationClipCodec.Decode(ClipName(ctx.AssetName), bytes));
        BundleDecoders.Register(SkinnedMesh, (ctx, bytes) => SkinnedMeshCodec.Decode(ctx.AssetName, bytes));
        // these two reach other assets of their bundle
        BundleDecoders.Register(Controller, (ctx, bytes) => AnimatorControllerCodec.Parse(ctx.AssetName, Encoding.UTF8.GetString(bytes),
            clip => ctx.Bundle.LoadAsset<AnimationClip>(clip + ClipAssetSuffix), "bundle '" + ctx.Bundle.Name + "'"), mainThreadOnly: true);
        BundleDecoders.Register(ClipLibrary, (ctx, bytes) => DecodeLibrary(ctx, Encoding.UTF8.GetString(bytes)), mainThreadOnly: true);
    }

    /// <summary>
    /// The suffix is matched in any letter case: "Idle.ANIM" gives "Idle", and a name without it
    /// comes back unchanged.
    /// </summary>
    public static string ClipName(string assetName) =>
        assetName.EndsWith(ClipAssetSuffix, StringComparison.OrdinalIgnoreCase) ? assetName[..^ClipAssetSuffix.Length] : assetName;

    /// <summary>
    /// Takes clip names without the suffix, since DecodeLibrary adds it. A null default is written
    /// as JSON null and reads back as null.
    /// </summary>
    public static string EncodeLibrary(IEnumerable<string> clipNames, string? defaultClip) => new JsonObject
    {
        ["clips"] = new JsonArray(clipNames.Select(n => (JsonNode)JsonValue.Create(n)!).ToArray()),
        ["default"] = defaultClip,
    }.ToJsonString();

    private static AnimationClipLibrary DecodeLibrary(BundleAssetContext ctx, string json)
    {
        var o = AnimatorControllerCodec.ParseObject(ctx.AssetName, "clip library", json);
        var clips = new List<AnimationClip>();
        foreach (var n in o["clips"] as JsonArray ?? throw new InvalidDataException($"clip library '{ctx.AssetName}' has no clips"))
        {
            var name = n?.GetValue<string>() ?? "";
            clips.Add(ctx.Bundle.LoadAsset<AnimationClip>(name + ClipAssetSuffix)
                ?? throw new InvalidDataException($"clip library '{ctx.AssetName}': clip '{name}' is not in bundle '{ctx.Bundle.Name}'"));
        }
        return new AnimationClipLibrary(ctx.AssetName, clips, o["default"]?.GetValue<string>());
    }
}

/// <summary>
/// Clips as bytes: "RCL1", length (f32), loop (u8), curves (i32 count; bone name, then translation, rotation and
/// scale channels, each an interpolation byte or 255 when absent, a key count, times and values), events (i32 count;
/// time, function, argument kind and argument). Little-endian; strings length-prefixed UTF-8.
/// </summary>
public static class AnimationClipCodec
{
    /// <summary>
    /// Takes the place of an interpolation byte, so no KeyInterpolation value may be 255.
    /// </summary>
    private const byte Absent = 255;
    /// <summary>
    /// 1,048,576 items: a ceiling on a single count, tested before an array is allocated from it.
    /// </summary>
    private const int MaxCount = 1 << 20;

    /// <summary>
    /// The format rests on write order alone: Decode reads the fields back in the same sequence,
    /// and a field added here has to be added there at the same place.
    /// </summary>
    public static byte[] Encode(AnimationClip clip)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8);
        // The span overload writes four bare bytes; a string would get a length prefix that Decode
        // does not expect.
        w.Write("RCL1"u8);
        w.Write(clip.Length);
        w.Write((byte)(clip.Loop ? 1 : 0));
        w.Write(clip.Curves.Count);
        foreach (var c in clip.Curves)
        {
            w.Write(c.Bone);
            Channel(w, c.Position, v => { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); });
            Channel(w, c.Rotation, q => { w.Write(q.X); w.Write(q.Y); w.Write(q.Z); w.Write(q.W); });
            Channel(w, c.Scale, v => { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); });
        }
        w.Write(clip.Events.Count);
        foreach (var e in clip.Events)
        {
            w.Write(e.Time);
            w.Write(e.Function);
            w.Write((byte)e.Kind);
            // An event without an argument ends at its kind byte. A null string is stored as ""
            // and so decodes as "", not null.
            switch (e.Kind)
            {
                case EventArgument.Int: w.Write(e.Int); break;
                case EventArgument.Float: w.Write(e.Float); break;
                case EventArgument.String: w.Write(e.String ?? ""); break;
            }
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Writes one byte for an absent channel; otherwise the mode, the key count, all times, then
    /// all values through the delegate. Two position keys take 1 + 4 + 2 * 4 + 2 * 12 = 37 bytes.
    /// </summary>
    private static void Channel<T>(BinaryWriter w, KeyChannel<T>? c, Action<T> value) where T : struct
    {
        if (c is null) { w.Write(Absent); return; }
        w.Write((byte)c.Interpolation);
        w.Write(c.Count);
        foreach (var t in c.Times) w.Write(t);
        foreach (var v in c.Values) value(v);
    }

    /// <summary>
    /// Rebuilds a clip from Encode's bytes. The name comes from the caller because the stream does
    /// not hold it. Counts are bounded, unknown modes and argument kinds are refused, and the
    /// stream has to end exactly after the last event.
    /// </summary>
    public static AnimationClip Decode(string name, byte[] bytes)
    {
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, writable: false), Encoding.UTF8);
            // ReadBytes returns fewer bytes at the end of the stream instead of throwing, so a
            // file under four bytes also reports a bad header.
            if (!r.ReadBytes(4).AsSpan().SequenceEqual("RCL1"u8)) throw new InvalidDataException($"clip '{name}': bad header");
            var length = r.ReadSingle();
            var loop = r.ReadByte() != 0;
            var curves = new BoneCurve[Count(r, name)];
            for (var i = 0; i < curves.Length; i++)
            {
                var bone = r.ReadString();
                // Initializers run in the order they are written, and each one here advances the
                // reader, so Position, Rotation and Scale must stay in this order.
                curves[i] = new BoneCurve(bone)
                {
                    Position = Read(r, name, () => new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle())),
                    Rotation = Read(r, name, () => new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle())),
                    Scale = Read(r, name, () => new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle())),
                };
            }
            var events = new AnimationEvent[Count(r, name)];
            for (var i = 0; i < events.Length; i++)
            {
                var time = r.ReadSingle();
                var function = r.ReadString();
                // The cast accepts any byte; the last arm of the switch below refuses those with
                // no case.
                var kind = (EventArgument)r.ReadByte();
                events[i] = kind switch
                {
                    EventArgument.None => new AnimationEvent(time, function),
                    EventArgument.Int => new AnimationEvent(time, function, kind, Int: r.ReadInt32()),
                    EventArgument.Float => new AnimationEvent(time, function, kind, Float: r.ReadSingle()),
                    EventArgument.String => new AnimationEvent(time, function, kind, String: r.ReadString()),
                    _ => throw new InvalidDataException($"clip '{name}': event '{function}' has argument kind {(byte)kind}"),
                };
            }
            // Leftover bytes mean that the data and this reader disagree on the layout, so the
            // clip is refused even though its fields could be read.
            if (r.BaseStream.Position != bytes.Length) throw new InvalidDataException($"clip '{name}': {bytes.Length - r.BaseStream.Position} bytes left over");
            return new AnimationClip(name, length, curves, events, loop);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"clip '{name}': the data ends early");
        }
    }

    /// <summary>
    /// Reads a count and refuses it outside 0 to MaxCount, so a damaged value such as -1 does not
    /// reach an array allocation.
    /// </summary>
    private static int Count(BinaryReader r, string name)
    {
        var n = r.ReadInt32();
        if (n < 0 || n > MaxCount) throw new InvalidDataException($"clip '{name}': count {n} out of range");
        return n;
    }

    /// <summary>
    /// The counterpart of Channel; returns null for an absent one. The delegate reads from the same
    /// reader, so it has to be called once per key, after all times are read.
    /// </summary>
    private static KeyChannel<T>? Read<T>(BinaryReader r, string name, Func<T> value) where T : struct
    {
        var interp = r.ReadByte();
        if (interp == Absent) return null;
        // Step is treated as the highest mode: one numbered above it is refused until this test is
        // changed. 255 has already left as Absent.
        if (interp > (byte)KeyInterpolation.Step) throw new InvalidDataException($"clip '{name}': interpolation {interp} unknown");
        var n = Count(r, name);
        var times = new float[n];
        for (var i = 0; i < n; i++) times[i] = r.ReadSingle();
        var values = new T[n];
        for (var i = 0; i < n; i++) values[i] = value();
        return new KeyChannel<T>(times, values, (KeyInterpolation)interp);
    }
}

/// <summary>
/// Controllers as JSON: "parameters" (name, type bool/int/float/trigger, default), "layers" (name, weight,
/// defaultState, states with name, clip, speed and behaviours ({"type": kind, "fields": {name: number, text or
/// flag}}, made through <see cref="StateBehaviourKinds"/>), transitions with from ("any" for any state), to, conditions
/// (parameter, mode if/ifnot/greater/less/equals/notequal, threshold), hasExitTime, exitTime, duration in seconds,
/// offset, canTransitionToSelf). Comments and trailing commas are allowed.
/// </summary>
public static class AnimatorControllerCodec
{
    private static readonly string[] EventArgumentKinds = ["int", "float", "string"];

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Parses text that must be one JSON object; callers pass what it is and its name for the
    /// messages. The literal null parses to a null node and is refused as not an object.
    /// </summary>
    internal static JsonObject ParseObject(string name, string what, string json)
    {
        try
        {
            // Decoding UTF-8 bytes to a string keeps a byte order mark as a character, which the
            // JSON parser would reject, so it is trimmed first.
            return JsonNode.Parse(json.TrimStart('\uFEFF'), documentOptions: Options) as JsonObject ?? throw new InvalidDataException($"{what} '{name}' is not an object");
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{what} '{name}' is not valid JSON: {ex.Message}");
        }
    }

    /// <summary>
    /// Builds the controller, taking each state's clip from <paramref name="clips"/> by clip name; a missing clip,
    /// state or parameter is refused naming the controller and the item.
    /// </summary>
    public static AnimatorController Parse(string name, string json, Func<string, AnimationClip?> clips, string clipSource = "the model")
    {
        var o = ParseObject(name, "controller", json);
        try
        {
            var parameters = new List<AnimatorParameter>();
            foreach (var p in Array(o, "parameters", name, required: false))
            {
                var pn = Str(p, "name", name);
                var type = Str(p, "type", name) switch
                {
                    "bool" => AnimatorParameterType.Bool,
                    "int" => AnimatorParameterType.Int,
                    "float" => AnimatorParameterType.Float,
                    "trigger" => AnimatorParameterType.Trigger,
                    var t => throw new InvalidDataException($"controller '{name}': parameter '{pn}' has unknown type '{t}'"),
                };
                // A missing default means false or 0. For a trigger the value is not used.
                var d = p["default"];
                parameters.Add(type switch
                {
                    AnimatorParameterType.Bool => new AnimatorParameter(pn, type, DefaultBool: d?.GetValue<bool>() ?? false),
                    AnimatorParameterType.Int => new AnimatorParameter(pn, type, DefaultInt: d?.GetValue<int>() ?? 0),
                    AnimatorParameterType.Float => new AnimatorParameter(pn, type, DefaultFloat: d?.GetValue<float>() ?? 0),
                    _ => new AnimatorParameter(pn, type),
                });
            }
            var layers = new List<AnimatorLayer>();
            foreach (var l in Array(o, "layers", name, required: true))
            {
                var ln = l["name"]?.GetValue<string>() ?? "Base";
                var states = new List<AnimatorState>();
                foreach (var s in Array(l, "states", name, required: true))
                {
                    var sn = Str(s, "name", name);
                    AnimationClip? clip = null;
                    // A missing or empty "clip" leaves the state without one; a name that the
                    // lookup cannot resolve is refused.
                    if (s["clip"]?.GetValue<string>() is { Length: > 0 } cn)
                        clip = clips(cn) ?? throw new InvalidDataException($"controller '{name}': state '{sn}' plays clip '{cn}', which {clipSource} does not have");
                    var behaviours = new List<StateBehaviourEntry>();
                    foreach (var b in Array(s, "behaviours", name, required: false))
                    {
                        // Values are tried as flag, number, then text. Numbers are kept as double,
                        // so 3 in the file is boxed as 3.0 and whoever reads the field must expect
                        // a double. JSON null, nested objects and arrays are refused.
                        var fields = new Dictionary<string, object>(StringComparer.Ordinal);
                        if (b["fields"] is JsonObject fo)
                            foreach (var (k, v) in fo)
                                fields[k] = v is JsonValue jv && jv.TryGetValue<bool>(out var flag) ? flag
                                    : v is JsonValue nv && nv.TryGetValue<double>(out var number) ? number
                                    : v is JsonValue sv && sv.TryGetValue<string>(out var text) ? text
                                    : throw new InvalidDataException($"controller '{name}': behaviour field '{k}' of state '{sn}' must be a number, text or flag");
                        behaviours.Add(new StateBehaviourEntry(Str(b, "type", name), fields));
                    }
                    states.Add(new AnimatorState(sn, clip, s["speed"]?.GetValue<float>() ?? 1, behaviours));
                }
                var transitions = new List<AnimatorTransition>();
                foreach (var t in Array(l, "transitions", name, required: false))
                {
                    var from = Str(t, "from", name);
                    var conditions = new List<AnimatorCondition>();
                    foreach (var c in Array(t, "conditions", name, required: false))
                    {
                        var mode = Str(c, "mode", name) switch
                        {
                            "if" => ConditionMode.If,
                            "ifnot" => ConditionMode.IfNot,
                            "greater" => ConditionMode.Greater,
                            "less" => ConditionMode.Less,
                            "equals" => ConditionMode.Equals,
                            "notequal" => ConditionMode.NotEqual,
                            var m => throw new InvalidDataException($"controller '{name}': condition mode '{m}' is unknown"),
                        };
                        conditions.Add(new AnimatorCondition(Str(c, "parameter", name), mode, c["threshold"]?.GetValue<float>() ?? 0));
                    }
                    // "any" becomes a null source, which stands for any state, so a state of that
                    // name cannot be given as a source. Settings left out mean no exit time, an
                    // exit time value of 0.9, a duration of 0.1 seconds, no offset and no
                    // transition to itself.
                    transitions.Add(new AnimatorTransition(from == "any" ? null : from, Str(t, "to", name), conditions,
                        t["hasExitTime"]?.GetValue<bool>() ?? false, t["exitTime"]?.GetValue<float>() ?? 0.9f,
                        t["duration"]?.GetValue<float>() ?? 0.1f, t["offset"]?.GetValue<float>() ?? 0,
                        t["canTransitionToSelf"]?.GetValue<bool>() ?? false));
                }
                // Without "defaultState" the first listed state is used, or an empty name if the
                // layer has no states.
                var defaultState = l["defaultState"]?.GetValue<string>() ?? (states.Count > 0 ? states[0].Name : "");
                layers.Add(new AnimatorLayer(ln, l["weight"]?.GetValue<float>() ?? 1, defaultState, states, transitions));
            }
            // Transition targets, condition parameters and default states are passed on as names;
            // this method does not look them up in the lists it built.
            return new AnimatorController(name, parameters, layers);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            // a value of the wrong JSON kind
            throw new InvalidDataException($"controller '{name}': {ex.Message}");
        }
    }

    /// <summary>
    /// The test of the key runs at once, but items are converted lazily, so a non-object item
    /// throws when the caller's loop reaches it. A missing key or JSON null gives an empty sequence
    /// if optional; if required, it falls to the last case and gets the same message as a wrong
    /// kind.
    /// </summary>
    private static IEnumerable<JsonObject> Array(JsonObject o, string key, string name, bool required)
    {
        switch (o[key])
        {
            case null when !required: return [];
            case JsonArray a: return a.Select(n => n as JsonObject ?? throw new InvalidDataException($"controller '{name}': an item of '{key}' is not an object"));
            default: throw new InvalidDataException($"controller '{name}': '{key}' must be an array");
        }
    }

    /// <summary>
    /// Treats an empty string like a missing key. A value of another kind makes GetValue throw
    /// InvalidOperationException, which Parse and ParseClipSettings turn into InvalidDataException.
    /// </summary>
    private static string Str(JsonObject o, string key, string name) =>
        o[key]?.GetValue<string>() is { Length: > 0 } s ? s : throw new InvalidDataException($"controller '{name}': an item lacks '{key}'");

    /// <summary>The per-clip section beside a model's controller: loop flags (default true) and events by clip name.</summary>
    public static IReadOnlyDictionary<string, (bool Loop, AnimationEvent[] Events)> ParseClipSettings(string name, string json)
    {
        // Reads the same kind of document as Parse, which does not look at "clips"; hence the word
        // controller in the messages.
        var o = ParseObject(name, "controller", json);
        var result = new Dictionary<string, (bool, AnimationEvent[])>(StringComparer.Ordinal);
        if (o["clips"] is null) return result;
        if (o["clips"] is not JsonObject clips) throw new InvalidDataException($"controller '{name}': 'clips' must be an object");
        try
        {
            foreach (var (clip, node) in clips)
            {
                if (node is not JsonObject c) throw new InvalidDataException($"controller '{name}': clip '{clip}' is not an object");
                var events = new List<AnimationEvent>();
                foreach (var e in Array(c, "events", name, required: false))
                {
                    var time = e["time"]?.GetValue<float>() ?? throw new InvalidDataException($"controller '{name}': an event of clip '{clip}' has no time");
                    var function = Str(e, "function", name);
                    // At most one argument key may be present, and a JSON null counts as absent.
                    // {"time": 0.5, "function": "Hit", "int": 3} leaves just "int" and makes an
                    // Int event with 3; with no key left, the event has no argument.
                    var args = EventArgumentKinds.Where(k => e[k] is not null).ToArray();
                    if (args.Length > 1) throw new InvalidDataException($"controller '{name}': event '{function}' of clip '{clip}' has more than one argument");
                    events.Add(args.FirstOrDefault() switch
                    {
                        "int" => new AnimationEvent(time, function, EventArgument.Int, Int: e["int"]!.GetValue<int>()),
                        "float" => new AnimationEvent(time, function, EventArgument.Float, Float: e["float"]!.GetValue<float>()),
                        "string" => new AnimationEvent(time, function, EventArgument.String, String: e["string"]!.GetValue<string>()),
                        _ => new AnimationEvent(time, function),
                    });
                }
                result[clip] = (c["loop"]?.GetValue<bool>() ?? true, events.ToArray());
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            // GetValue throws for a value of the wrong kind or one that does not fit the type;
            // converting it here leaves callers one exception type that names the controller.
            throw new InvalidDataException($"controller '{name}': {ex.Message}");
        }
        return result;
    }
}
