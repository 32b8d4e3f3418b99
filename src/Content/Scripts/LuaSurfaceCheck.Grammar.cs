/*
 * Parses a script by recursive descent and works out what is known of each value in the same pass,
 * with no syntax tree between. Run enters at Block, statements call Expr, and names with their
 * suffixes build up in a Chain that ends in a read, a write or a call. All methods advance the
 * shared pos and use the same scope stack, so each must consume exactly its own construct and
 * close the scopes it opens. Assignments feed the shared sets of definitions and reassigned
 * locals, so the order in which code is parsed decides what a name means.
 */
namespace Realm.Content.Scripts;

// the statements and expressions of Lua 5.4, in the order and with the precedences of its reference parser
internal sealed partial class LuaSurfaceCheck
{
    /// <summary>A suffixed expression as far as it has been read. The last ".name" stays unread until the
    /// expression is used (<see cref="Use"/>) or assigned to, so that assigning to a field is not a read of it.</summary>
    private sealed class Chain
    {
        /// <summary>
        /// What is known of the chain before any pending field. While HasField is set, the field's
        /// own value is not in here yet.
        /// </summary>
        public Value Value;
        /// <summary>
        /// The source as a finding shows it, with arguments and index expressions shortened to "…".
        /// </summary>
        public string Text = "";
        public bool IsCall;
        public bool IsIndex;
        /// <summary>
        /// Set only while the chain is a bare local name, just as GlobalName is for a bare global,
        /// so that Assign can tell a variable from a field.
        /// </summary>
        public Local? Local;
        public string? GlobalName;
        public bool HasField;
        public Value FieldOf;
        public string Field = "";
        public int FieldLine;
    }

    /// <summary>
    /// Settles the chain as a value: a pending field is read now, which may report a finding. The
    /// variable names are cleared because a suffix that follows makes the chain something other
    /// than that variable.
    /// </summary>
    private Value Use(Chain c)
    {
        if (c.HasField)
        {
            c.Value = Read(c.FieldOf, c.Field, c.FieldLine, c.Text);
            c.HasField = false;
        }
        c.Local = null;
        c.GlobalName = null;
        c.IsIndex = false;
        return c.Value;
    }

    /// <summary>
    /// The token that ends a block is left unread. Each caller expects its own closing word, so a
    /// block ended by the wrong one fails there.
    /// </summary>
    private static bool BlockFollows(Token t, bool withUntil = true) =>
        t.Kind == TokenKind.End || t.Is("else") || t.Is("elseif") || t.Is("end") || (withUntil && t.Is("until"));

    private void Block()
    {
        while (!BlockFollows(Peek))
        {
            if (Check("return"))
            {
                Next();
                if (!BlockFollows(Peek) && !Check(";")) ExprList();
                Accept(";");
                // A return has to end its block. Anything after it is left for the caller, whose
                // test for the closing token then throws.
                return;
            }
            Statement();
        }
    }

    private void ScopedBlock()
    {
        Open();
        Block();
        Close();
    }

    private void Statement()
    {
        // Kept for its line, which the error for a missing "end" or "until" names. Keywords that
        // cannot start a statement, such as "then", match no case and are refused by
        // SuffixedExpression.
        var t = Peek;
        if (t.Kind == TokenKind.Keyword)
        {
            switch (t.Text)
            {
                case "if": IfStatement(); return;
                case "while":
                    Next();
                    Expr();
                    Expect("do");
                    ScopedBlock();
                    Expect("end", "(to close 'while' at line " + t.Line + ")");
                    return;
                case "do":
                    Next();
                    ScopedBlock();
                    Expect("end", "(to close 'do' at line " + t.Line + ")");
                    return;
                case "for": ForStatement(); return;
                case "repeat":
                    Next();
                    // the condition sees the body's locals
                    Open();
                    Block();
                    Expect("until", "(to close 'repeat' at line " + t.Line + ")");
                    Expr();
                    Close();
                    return;
                case "function": FunctionStatement(); return;
                case "local":
                    Next();
                    if (Accept("function"))
                    {
                        // A local is identified by the token position of its name. That stays the
                        // same when the same tokens are parsed again, so a reassignment noted in
                        // the first run applies in the second.
                        var id = pos;
                        var name = ExpectName();
                        // Declared before the body is parsed, so that a recursive call finds the
                        // local and not a global of the same name.
                        Declare(name, id, Value.Unknown);
                        FunctionBody(false, t.Line);
                    }
                    else LocalStatement();
                    return;
                case "break": Next(); return;
                case "goto":
                    Next();
                    ExpectName();
                    return;
            }
        }
        if (Accept(";")) return;
        if (Accept("::"))
        {
            ExpectName();
            Expect("::");
            return;
        }
        ExpressionStatement();
    }

    private void IfStatement()
    {
        var line = Peek.Line;
        Next();
        Expr();
        Expect("then");
        ScopedBlock();
        while (Accept("elseif"))
        {
            Expr();
            Expect("then");
            ScopedBlock();
        }
        if (Accept("else")) ScopedBlock();
        Expect("end", "(to close 'if' at line " + line + ")");
    }

    private void ForStatement()
    {
        var line = Peek.Line;
        Next();
        // Tuple elements are evaluated left to right, so pos is taken before ExpectName moves past
        // the name.
        var names = new List<(int Id, string Name)> { (pos, ExpectName()) };
        if (Accept("="))
        {
            Expr();
            Expect(",");
            Expr();
            if (Accept(",")) Expr();
        }
        else
        {
            while (Accept(",")) names.Add((pos, ExpectName()));
            Expect("in");
            ExprList();
        }
        Expect("do");
        // The scope opens after the range or iterator expressions, which therefore cannot see the
        // loop variables.
        Open();
        foreach (var (id, name) in names) Declare(name, id, Value.Unknown);
        Block();
        Close();
        Expect("end", "(to close 'for' at line " + line + ")");
    }

    private void FunctionStatement()
    {
        var line = Next().Line;
        var nameLine = Peek.Line;
        var first = ExpectName();
        var c = Primary(first);
        var method = false;
        while (Check(".") || Check(":"))
        {
            method = Next().Text == ":";
            var field = ExpectName();
            // Each further name makes the previous one a read and leaves only the last pending. In
            // "function A.B:m()", A.B is read and m is what Assign writes.
            var target = Use(c);
            c.Text += (method ? ":" : ".") + field;
            c.HasField = true;
            c.FieldOf = target;
            c.Field = field;
            c.FieldLine = nameLine;
            if (method) break;
        }
        // The name is recorded before the body is parsed, so code inside the function already sees
        // the definition.
        Assign(c, Value.Unknown);
        FunctionBody(method, line);
    }

    private void LocalStatement()
    {
        var names = new List<(int Id, string Name)>();
        do
        {
            names.Add((pos, ExpectName()));
            // attributes: <const>, <close>
            if (Accept("<"))
            {
                var attribute = ExpectName();
                if (attribute is not ("const" or "close")) throw Syntax("unknown attribute '" + attribute + "'");
                Expect(">");
            }
        }
        while (Accept(","));
        // The values are parsed before any name is declared, so in "local x = x" the right side is
        // the outer x. Names beyond the list are Unknown, as b is in "local a, b = f()".
        var values = Accept("=") ? ExprList() : [];
        for (var i = 0; i < names.Count; i++)
            Declare(names[i].Name, names[i].Id, i < values.Count ? values[i] : Value.Unknown);
    }

    private void ExpressionStatement()
    {
        var c = SuffixedExpression();
        if (Check("=") || Check(","))
        {
            // Targets keep their last field unread, and nothing is assigned until all values are
            // parsed.
            var targets = new List<Chain> { c };
            while (Accept(",")) targets.Add(SuffixedExpression());
            Expect("=");
            var values = ExprList();
            for (var i = 0; i < targets.Count; i++) Assign(targets[i], i < values.Count ? values[i] : Value.Unknown);
            return;
        }
        if (!c.IsCall) throw Syntax("syntax error near '" + Peek.Text + "'");
    }

    /// <summary>
    /// An indexed target such as t[k] matches none of the branches, since Use cleared its names and
    /// no field is pending, so nothing is recorded for it.
    /// </summary>
    private void Assign(Chain c, Value value)
    {
        if (c.IsCall && !c.HasField) throw Syntax("syntax error near '='");
        if (c.HasField) Write(c.FieldOf, c.Field, c.FieldLine, c.Text);
        else if (c.Local is { } local) reassigned.Add(local.Id);
        // X = X or {} keeps the table the global already holds
        else if (c.GlobalName is { } g && !(value.IsTable && value == Global(g))) defs.Globals.Add(g);
    }

    private void FunctionBody(bool method, int line)
    {
        Open();
        // self has no token of its own, hence -1. Sharing that id among methods does no harm
        // because its value is Unknown anyway.
        if (method) Declare("self", -1, Value.Unknown);
        Expect("(");
        if (!Check(")"))
        {
            do
            {
                // Nothing may follow "..." in the list, as the next token has to be ")".
                if (Accept("...")) break;
                var id = pos;
                Declare(ExpectName(), id, Value.Unknown);
            }
            while (Accept(","));
        }
        Expect(")");
        Block();
        Expect("end", "(to close 'function' at line " + line + ")");
        Close();
    }

    private List<Value> ExprList()
    {
        var values = new List<Value> { Expr() };
        while (Accept(",")) values.Add(Expr());
        return values;
    }

    /// <summary>
    /// An operator is taken when its Left exceeds the current limit, and its right operand is
    /// parsed with Right as the limit. Equal numbers group to the left: in "a - b - c" the operand
    /// b stops at the second minus, as 10 is not above 10. A smaller Right groups to the right, as
    /// with ".." where 9 is above 8.
    /// </summary>
    private static readonly Dictionary<string, (int Left, int Right)> Binary = new(StringComparer.Ordinal)
    {
        ["or"] = (1, 1), ["and"] = (2, 2),
        ["<"] = (3, 3), [">"] = (3, 3), ["<="] = (3, 3), [">="] = (3, 3), ["~="] = (3, 3), ["=="] = (3, 3),
        ["|"] = (4, 4), ["~"] = (5, 5), ["&"] = (6, 6), ["<<"] = (7, 7), [">>"] = (7, 7),
        [".."] = (9, 8), ["+"] = (10, 10), ["-"] = (10, 10),
        ["*"] = (11, 11), ["/"] = (11, 11), ["//"] = (11, 11), ["%"] = (11, 11),
        ["^"] = (14, 13),
    };

    /// <summary>
    /// Lies between "*" (11) and "^" (14), so "-x^2" is -(x^2) and "-a*b" is (-a)*b.
    /// </summary>
    private const int UnaryPriority = 12;

    private Value Expr(int limit = 0)
    {
        Value left;
        if (Peek.Is("not") || Peek.Is("-") || Peek.Is("#") || Peek.Is("~"))
        {
            Next();
            // The result is dropped, but the operand has to be parsed so that the reads inside it
            // are checked.
            Expr(UnaryPriority);
            left = Value.Unknown;
        }
        else left = SimpleExpression();
        while ((Peek.Kind is TokenKind.Symbol or TokenKind.Keyword) && Binary.TryGetValue(Peek.Text, out var p) && p.Left > limit)
        {
            var op = Next().Text;
            var right = Expr(p.Right);
            // a table is true: "t or x" is t, "t and x" is x
            left = op switch
            {
                "or" => left.IsTable ? left : Value.Unknown,
                "and" => left.IsTable ? right : Value.Unknown,
                _ => Value.Unknown,
            };
        }
        return left;
    }

    private Value SimpleExpression()
    {
        var t = Peek;
        switch (t.Kind)
        {
            case TokenKind.Number: Next(); return Value.Unknown;
            // Literal text is kept because Call needs it to tell which module a require names.
            case TokenKind.String: Next(); return new Value(ValueKind.Text, t.Text);
            case TokenKind.Keyword when t.Text is "nil" or "true" or "false": Next(); return Value.Unknown;
            case TokenKind.Keyword when t.Text == "function":
                Next();
                FunctionBody(false, t.Line);
                return Value.Unknown;
            case TokenKind.Symbol when t.Text == "...": Next(); return Value.Unknown;
            case TokenKind.Symbol when t.Text == "{": TableConstructor(); return Value.Unknown;
            default: return Use(SuffixedExpression());
        }
    }

    private void TableConstructor()
    {
        var line = Peek.Line;
        Expect("{");
        while (!Check("}"))
        {
            if (Accept("["))
            {
                Expr();
                Expect("]");
                Expect("=");
                Expr();
            }
            else if (Peek.Kind == TokenKind.Name && tokens[pos + 1].Is("="))
            {
                pos += 2;
                Expr();
            }
            else Expr();
            // A separator before the closing brace is allowed because the loop tests for "}"
            // again. Without a separator the loop ends and Expect reports whatever stands there.
            if (!Accept(",") && !Accept(";")) break;
        }
        Expect("}", "(to close '{' at line " + line + ")");
    }

    private Chain Primary(string name)
    {
        var c = new Chain { Text = name };
        // Scopes are searched before globals, so a local hides an exported table of the same name.
        if (Find(name) is { } local)
        {
            c.Local = local;
            c.Value = reassigned.Contains(local.Id) ? Value.Unknown : local.Value;
        }
        else
        {
            c.GlobalName = name;
            c.Value = Global(name);
        }
        return c;
    }

    private Chain SuffixedExpression()
    {
        Chain c;
        var t = Peek;
        if (t.Kind == TokenKind.Name)
        {
            Next();
            c = Primary(t.Text);
        }
        else if (Accept("("))
        {
            var inner = Expr();
            Expect(")");
            // A new chain carries over only the value. The inner expression has already been read,
            // and its variable name is gone.
            c = new Chain { Text = "(…)", Value = inner };
        }
        else throw Syntax("unexpected symbol near '" + t.Text + "'");

        while (true)
        {
            var s = Peek;
            if (s.Is("."))
            {
                Next();
                var name = ExpectName();
                // Must run before the new name is added to Text, because Use passes Text to Read.
                // In "a.b.c" a missing b is then reported as "a.b".
                var target = Use(c);
                c.Text += "." + name;
                c.HasField = true;
                c.FieldOf = target;
                c.Field = name;
                c.FieldLine = s.Line;
                c.IsCall = false;
            }
            else if (s.Is("["))
            {
                Next();
                // The value is not needed, but the call makes a pending field count as read:
                // "a.b[i]" reads b. The result of indexing is Unknown whatever the key.
                Use(c);
                Expr();
                Expect("]");
                c.Text += "[…]";
                c.Value = Value.Unknown;
                c.IsIndex = true;
                c.IsCall = false;
            }
            else if (s.Is(":"))
            {
                Next();
                var name = ExpectName();
                var target = Use(c);
                c.Text += ":" + name;
                // Read at once instead of left pending, since a method name must be followed by
                // arguments and cannot be assigned to.
                var member = Read(target, name, s.Line, c.Text);
                c.Value = Call(member, Arguments());
                c.Text += "(…)";
                c.IsCall = true;
            }
            else if (s.Is("(") || s.Is("{") || s.Kind == TokenKind.String)
            {
                // The callee is settled first, so a missing function is reported under its own
                // name, without the "(…)" added below.
                var callee = Use(c);
                c.Value = Call(callee, Arguments());
                c.Text += "(…)";
                c.IsCall = true;
            }
            else return c;
        }
    }

    private List<Value> Arguments()
    {
        var t = Peek;
        if (t.Kind == TokenKind.String)
        {
            Next();
            // Gives the same list as the form in parentheses, so require "m" and require("m") lead
            // Call to the same module.
            return [new Value(ValueKind.Text, t.Text)];
        }
        if (t.Is("{"))
        {
            TableConstructor();
            return [Value.Unknown];
        }
        Expect("(");
        if (Accept(")")) return [];
        var args = ExprList();
        Expect(")", "(to close '(' at line " + t.Line + ")");
        return args;
    }
}
