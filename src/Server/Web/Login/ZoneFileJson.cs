using System.Text.Json;
using System.Text.Json.Serialization;

namespace Realm.Server.Web.Login;

/// <summary>The zones file's reader, generated at build time: reflection-based JSON costs some 70 ms at the start.</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(ZoneFile))]
internal sealed partial class ZoneFileJson : JsonSerializerContext;
