namespace Realm.Content.Scripts;

/// <summary>A name a script uses that the exports lack.</summary>
internal sealed record ScriptFinding(string File, int Line, string Name, string Why)
{
    public override string ToString() => $"{File}: line {Line}: {Name}: {Why}";
}

/// <summary>What the scripts themselves put into the module tree and the global table, gathered over all scripts
/// before any is checked: a script may extend an exported table, or own a global of the same name.</summary>
internal sealed class ScriptDefinitions
{
    public HashSet<string> Paths { get; } = new(StringComparer.Ordinal);
    public HashSet<string> Globals { get; } = new(StringComparer.Ordinal);
}

internal enum ValueKind { Unknown, Table, Object, Function, Module, Require, Text }

/// <summary>
/// What the check knows of a value: a table of the module tree (by path), an object of an exported type, a client
/// function (with the exported type of its result, "" when not known), a managed module, the global require, a
/// string literal; or nothing.
/// </summary>
internal readonly record struct Value(ValueKind Kind, string Name = "")
{
    public static readonly Value Unknown = new(ValueKind.Unknown);
    public bool IsTable => Kind is ValueKind.Table or ValueKind.Module;
}

/// <summary>
/// Parses one script (all of Lua 5.4) and follows what can be known without running it: the global tables of the
/// module tree, the locals that hold one of them or an object of a known type and are never assigned again, and the
/// members read, written and called on those. A name the exports lack is a finding. Anything else (script tables,
/// parameters, results of unknown type, indexing with an expression) is not followed.
/// Run once to gather (<paramref name="report"/> false: definitions and reassigned locals), then to report.
/// </summary>
internal sealed partial class LuaSurfaceCheck(string file, List<Token> tokens, ScriptExportList exports, ScriptDefinitions defs,
    HashSet<int> reassigned, bool report)
{
    private sealed class Local(int id, Value value)
    {
        public int Id { get; } = id;
        public Value Value { get; } = value;
    }

    private readonly List<Dictionary<string, Local>> scopes = [];
    private readonly List<ScriptFinding> findings = [];
    private readonly HashSet<(int, string)> reported = [];
    private int pos;

    public IReadOnlyList<ScriptFinding> Findings => findings;

    public void Run()
    {
        scopes.Add(new Dictionary<string, Local>(StringComparer.Ordinal));
        Block();
        if (Peek.Kind != TokenKind.End) throw Syntax("'<eof>' expected near '" + Peek.Text + "'");
    }

    private Token Peek => tokens[pos];
    private Token Next() => tokens[pos++];
    private bool Check(string s) => Peek.Is(s);

    private bool Accept(string s)
    {
        if (!Peek.Is(s)) return false;
        pos++;
        return true;
    }

    private void Expect(string s, string? what = null)
    {
        if (!Accept(s)) throw Syntax("'" + s + "' expected" + (what is null ? "" : " " + what) + " near '" + Peek.Text + "'");
    }

    private string ExpectName()
    {
        if (Peek.Kind != TokenKind.Name) throw Syntax("<name> expected near '" + Peek.Text + "'");
        return Next().Text;
    }

    private LuaSyntaxException Syntax(string message) => new(Peek.Line, message);

    private void Report(int line, string name, string why)
    {
        if (report && reported.Add((line, name))) findings.Add(new ScriptFinding(file, line, name, why));
    }

    // ---- scopes

    private void Open() => scopes.Add(new Dictionary<string, Local>(StringComparer.Ordinal));

    private void Close() => scopes.RemoveAt(scopes.Count - 1);

    private void Declare(string name, int id, Value value) => scopes[^1][name] = new Local(id, value);

    private Local? Find(string name)
    {
        for (var i = scopes.Count - 1; i >= 0; i--)
            if (scopes[i].TryGetValue(name, out var l)) return l;
        return null;
    }

    private Value Global(string name)
    {
        if (defs.Globals.Contains(name)) return Value.Unknown;
        if (exports.IsRoot(name)) return new Value(ValueKind.Table, name);
        if (exports.ModuleOfGlobal(name) is { } m) return new Value(ValueKind.Module, m);
        return name == "require" ? new Value(ValueKind.Require) : Value.Unknown;
    }

    // ---- what a member access gives

    private Value Read(Value target, string name, int line, string text)
    {
        switch (target.Kind)
        {
            case ValueKind.Table:
            {
                var path = target.Name + "." + name;
                if (exports.HasChild(target.Name, name))
                    return exports.HasTable(path) ? new Value(ValueKind.Table, path) : new Value(ValueKind.Function);
                if (exports.Static(target.Name, name) is { } m) return Of(m);
                if (defs.Paths.Contains(path)) return Value.Unknown;
                Report(line, text, exports.IsClass(target.Name)
                    ? target.Name + " has no member " + name
                    : "the module " + target.Name + " has no class or module " + name);
                return Value.Unknown;
            }
            case ValueKind.Object:
            {
                if (exports.Instance(target.Name, name) is { } m) return Of(m);
                Report(line, text, exports.ClassOf(target.Name) + " objects have no member " + name);
                return Value.Unknown;
            }
            case ValueKind.Module:
                if (!exports.ModuleHas(target.Name, name) && !defs.Paths.Contains(target.Name + "." + name))
                    Report(line, text, "the module " + target.Name + " has no member " + name);
                return Value.Unknown;
            default:
                return Value.Unknown;
        }
    }

    private static Value Of(ExportMember m) => m.Kind switch
    {
        "function" or "method" => new Value(ValueKind.Function, m.Result ?? ""),
        "property" when m.Result is not null => new Value(ValueKind.Object, m.Result),
        _ => Value.Unknown,
    };

    private void Write(Value target, string name, int line, string text)
    {
        switch (target.Kind)
        {
            // a script may add to an exported table; what it adds is known from the first run on
            case ValueKind.Table or ValueKind.Module:
                defs.Paths.Add(target.Name + "." + name);
                break;
            case ValueKind.Object when exports.Instance(target.Name, name) is null:
                Report(line, text, exports.ClassOf(target.Name) + " objects have no member " + name + " to set");
                break;
        }
    }

    private Value Call(Value callee, List<Value> args)
    {
        if (callee.Kind == ValueKind.Require && args.Count > 0 && args[0].Kind == ValueKind.Text && exports.IsModule(args[0].Name))
            return new Value(ValueKind.Module, args[0].Name);
        if (callee.Kind == ValueKind.Function && callee.Name.Length > 0) return new Value(ValueKind.Object, callee.Name);
        return Value.Unknown;
    }
}
