/*
 * Builds a SchemaFile from schema text by recursive descent, looking one token ahead. Parse
 * tokenizes the text and runs ParseFile, which hands each message to ParseMessage and from there
 * to ParseField and ParseEnum; then it has the finished classes classified. The methods share the
 * position _next: a statement's method is entered with it just after the keyword that chose the
 * method, and leaves it after the last token used. The first syntax error throws SchemaException,
 * which ends the reading and becomes one entry in the file's Errors.
 */
using System;
using System.Collections.Generic;
using System.Globalization;

namespace Realm.Protocol.Generator.Schema
{
    /// <summary>
    /// Reads the proto2 subset the catalogue is written in: syntax, package, import and option lines, and messages
    /// whose members are optional or repeated fields and nested enums. A message that holds only one enum named
    /// Values is a constant set; one with byCmd and byParam defaults is a command; any other is a record.
    /// </summary>
    internal sealed class SchemaParser
    {
        private readonly List<Token> _tokens;
        private readonly SchemaFile _file;
        /// <summary>
        /// Index of the next unread token. It only moves forward, and stepping over End goes
        /// together with an exception, so reads stay inside the list.
        /// </summary>
        private int _next;

        private SchemaParser(List<Token> tokens, SchemaFile file)
        {
            _tokens = tokens;
            _file = file;
        }

        /// <summary>
        /// Bad schema text does not make this throw. Classes completed before a syntax error are
        /// kept and classified, so fields in other files can still refer to them.
        /// </summary>
        public static SchemaFile Parse(string path, string text)
        {
            var file = new SchemaFile(path, text);
            try
            {
                new SchemaParser(SchemaLexer.Tokenize(text), file).ParseFile();
            }
            catch (SchemaException e)
            {
                file.Errors.Add(new SchemaError(Catalogue.SyntaxError, e.Span, e.Message));
            }

            foreach (SchemaClass cls in file.Classes)
            {
                SchemaClassifier.Classify(file, cls);
            }

            return file;
        }

        private Token Peek => _tokens[_next];

        private void ParseFile()
        {
            while (Peek.Kind != TokenKind.End)
            {
                Token word = Expect(TokenKind.Identifier, "a top-level statement");
                switch (word.Text)
                {
                    case "syntax":
                        ExpectSymbol("=");
                        Token syntax = Expect(TokenKind.String, "the syntax name");
                        if (syntax.Text != "proto2")
                        {
                            throw new SchemaException($"syntax \"{syntax.Text}\": the catalogue is proto2", syntax.Span);
                        }

                        ExpectSymbol(";");
                        break;
                    case "package":
                        // Has to come before messages whose field types carry the package prefix,
                        // because StripPackage uses the value present when it is called.
                        _file.Package = Expect(TokenKind.Identifier, "the package name").Text;
                        ExpectSymbol(";");
                        break;
                    case "import":
                        // An import is only checked for its form and the path is not kept: the
                        // catalogue resolves names over all files together.
                        if (Peek.Kind == TokenKind.Identifier && (Peek.Text == "public" || Peek.Text == "weak"))
                        {
                            _next++;
                        }

                        Expect(TokenKind.String, "the imported file");
                        ExpectSymbol(";");
                        break;
                    case "option":
                        SkipStatement();
                        break;
                    case "message":
                        ParseMessage(word);
                        break;
                    default:
                        throw new SchemaException($"'{word.Text}' is not supported at the top level of a schema file", word.Span);
                }
            }
        }

        /// <summary>
        /// Takes the message keyword because the comments above a declaration hang on its first
        /// token, not on the name.
        /// </summary>
        private void ParseMessage(Token keyword)
        {
            Token name = Expect(TokenKind.Identifier, "the message name");
            var cls = new SchemaClass(name.Text, name.Span);
            cls.Comments.AddRange(keyword.Leading);
            // Only a comment straight after the name counts, as when the brace stands on the next
            // line. One that follows the brace is attached to the brace token and is not read.
            cls.Comments.AddRange(name.Trailing.Length > 0 ? new[] { name.Trailing } : Array.Empty<string>());
            ExpectSymbol("{");
            while (!Closing("}"))
            {
                Token word = Expect(TokenKind.Identifier, "a field, an enum or '}'");
                switch (word.Text)
                {
                    case "optional":
                    case "repeated":
                        cls.Fields.Add(ParseField(word.Text == "repeated"));
                        break;
                    case "required":
                        throw new SchemaException("required fields are not used by the catalogue: every field is optional", word.Span);
                    case "enum":
                        cls.Enums.Add(ParseEnum());
                        break;
                    case "option":
                    case "reserved":
                        SkipStatement();
                        break;
                    case "message":
                        throw new SchemaException("nested messages are not supported: declare the record at the top level", word.Span);
                    default:
                        throw new SchemaException($"'{word.Text}': a field needs 'optional' or 'repeated'", word.Span);
                }
            }

            // Closing has only looked at the brace, so step over it here, and over a semicolon if
            // one follows.
            _next++;
            if (IsSymbol(";"))
            {
                _next++;
            }

            // Added last, so a class cut short by a syntax error does not enter the file.
            _file.Classes.Add(cls);
        }

        /// <summary>
        /// Reads the type, name, number, option list and semicolon; the caller has already consumed
        /// the optional or repeated keyword.
        /// </summary>
        private SchemaField ParseField(bool repeated)
        {
            Token type = Expect(TokenKind.Identifier, "the field type");
            Token name = Expect(TokenKind.Identifier, "the field name");
            var field = new SchemaField(name.Text, name.Span) { Repeated = repeated };
            switch (type.Text)
            {
                case "uint32": field.Scalar = ScalarType.UInt32; break;
                case "uint64": field.Scalar = ScalarType.UInt64; break;
                case "int32": field.Scalar = ScalarType.Int32; break;
                case "int64": field.Scalar = ScalarType.Int64; break;
                case "string": field.Scalar = ScalarType.String; break;
                case "bytes": field.Scalar = ScalarType.Bytes; break;
                // These are listed because an unknown word is taken for a record name: without the
                // cases, bool would be reported only later, as an unknown record.
                case "bool":
                case "float":
                case "double":
                case "sint32":
                case "sint64":
                case "fixed32":
                case "fixed64":
                case "sfixed32":
                case "sfixed64":
                    throw new SchemaException($"type {type.Text} is not used by the catalogue (field '{name.Text}')", type.Span);
                case "group":
                    throw new SchemaException("groups are not supported: declare a record", type.Span);
                default:
                    field.RecordName = StripPackage(type.Text);
                    break;
            }

            ExpectSymbol("=");
            Token tag = Expect(TokenKind.Number, "the field number");
            // NumberStyles.None admits digits alone, so signs and hex are refused here, unlike in
            // enum values. The upper limit is 2^29 - 1, the largest field number protobuf allows.
            if (!int.TryParse(tag.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number < 1 || number > 536870911)
            {
                throw new SchemaException($"field number {tag.Text} of '{name.Text}' is out of range", tag.Span);
            }

            field.Tag = number;
            if (IsSymbol("["))
            {
                _next++;
                // Each round reads one name = value pair. A comma leads to another round and
                // anything else must be the closing bracket, so an empty list is an error.
                while (true)
                {
                    Token option = Expect(TokenKind.Identifier, "an option name");
                    ExpectSymbol("=");
                    // Read directly because the value may be an identifier, a number or a string,
                    // while Expect accepts a single kind.
                    Token value = _tokens[_next++];
                    if (value.Kind == TokenKind.End || value.Kind == TokenKind.Symbol)
                    {
                        throw new SchemaException($"option {option.Text} needs a value", value.Span);
                    }

                    // Options with other names are read and then ignored.
                    if (option.Text == "default")
                    {
                        // The quote mark in front keeps strings and numbers apart once the token
                        // kind is gone: default = "5" on a uint32 field then fails to parse as an
                        // integer and the catalogue reports it.
                        field.Default = value.Kind == TokenKind.String ? "\"" + value.Text : value.Text;
                    }
                    else if (option.Text == "packed")
                    {
                        field.Packed = value.Text == "true";
                    }

                    if (IsSymbol(","))
                    {
                        _next++;
                        continue;
                    }

                    ExpectSymbol("]");
                    break;
                }
            }

            Token end = ExpectSymbol(";");
            // Only a comment on the same line after the semicolon is kept; comments above a field
            // are not.
            field.Comment = end.Trailing;
            return field;
        }

        private SchemaEnum ParseEnum()
        {
            Token name = Expect(TokenKind.Identifier, "the enum name");
            var result = new SchemaEnum(name.Text, name.Span);
            ExpectSymbol("{");
            while (!Closing("}"))
            {
                Token member = Expect(TokenKind.Identifier, "an enum value or '}'");
                // Both words start a statement here, so they cannot serve as names of enum values.
                if (member.Text == "option" || member.Text == "reserved")
                {
                    SkipStatement();
                    continue;
                }

                ExpectSymbol("=");
                Token value = Expect(TokenKind.Number, "the value of " + member.Text);
                // Signs and hex are allowed: 0x10 gives 16, while 2147483648 is rejected as one
                // above int.MaxValue.
                if (!TryParseInteger(value.Text, out long number) || number < int.MinValue || number > int.MaxValue)
                {
                    throw new SchemaException($"value {value.Text} of {member.Text} is not a 32-bit integer", value.Span);
                }

                if (IsSymbol("["))
                {
                    // Options of an enum value are skipped unread. Closing throws if the file ends
                    // before the bracket, which also ends this loop.
                    while (!Closing("]"))
                    {
                        _next++;
                    }

                    _next++;
                }

                ExpectSymbol(";");
                result.Values.Add(new KeyValuePair<string, long>(member.Text, number));
            }

            _next++;
            if (IsSymbol(";"))
            {
                _next++;
            }

            return result;
        }

        /// <summary>
        /// Accepts an optional sign followed by decimal digits, or by 0x and hex digits: -0x10
        /// gives -16 and +7 gives 7. Blanks, separators, a second sign, missing digits and decimal
        /// numbers too large for long return false with value 0. The classifier and the catalogue
        /// use it for defaults as well.
        /// </summary>
        internal static bool TryParseInteger(string text, out long value)
        {
            bool negative = text.StartsWith("-", StringComparison.Ordinal);
            // The sign is cut off first because neither number style used below accepts one; a
            // minus is applied again after parsing.
            string digits = negative || text.StartsWith("+", StringComparison.Ordinal) ? text.Substring(1) : text;
            bool parsed = digits.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                ? long.TryParse(digits.Substring(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out value)
                : long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out value);
            if (negative)
            {
                value = -value;
            }

            return parsed;
        }

        /// <summary>
        /// Reduces a type name to the form in which classes are registered. With package game, both
        /// .game.Item and game.Item become Item, while other.Item stays as it is. Without a package
        /// statement the prefix is ProtoCmd.
        /// </summary>
        private string StripPackage(string typeName)
        {
            string name = typeName.TrimStart('.');
            string prefix = (_file.Package.Length > 0 ? _file.Package : "ProtoCmd") + ".";
            return name.StartsWith(prefix, StringComparison.Ordinal) ? name.Substring(prefix.Length) : name;
        }

        /// <summary>
        /// Moves past the next semicolon, or throws at the end of the file. A semicolon inside
        /// quotes does not count, as it is part of a String token.
        /// </summary>
        private void SkipStatement()
        {
            while (!Closing(";"))
            {
                _next++;
            }

            _next++;
        }

        /// <summary>
        /// The kind is tested too, because a string literal "}" has the same Text as the brace.
        /// </summary>
        private bool IsSymbol(string symbol) => Peek.Kind == TokenKind.Symbol && Peek.Text == symbol;

        /// <summary>Whether the closing symbol of a block is next; the file must not end first.</summary>
        private bool Closing(string symbol)
        {
            if (Peek.Kind == TokenKind.End)
            {
                throw new SchemaException($"the file ends where '{symbol}' was expected", Peek.Span);
            }

            return IsSymbol(symbol);
        }

        /// <summary>
        /// Returns the token so that ParseField can read the comment behind the semicolon.
        /// </summary>
        private Token ExpectSymbol(string symbol)
        {
            Token token = _tokens[_next];
            if (token.Kind != TokenKind.Symbol || token.Text != symbol)
            {
                throw new SchemaException($"expected '{symbol}', found '{token.Text}'", token.Span);
            }

            _next++;
            return token;
        }

        /// <summary>
        /// Consumes the next token if it has the wanted kind; otherwise it throws, with what naming
        /// the expected thing in the message. End has an empty Text, hence the separate wording for
        /// it.
        /// </summary>
        private Token Expect(TokenKind kind, string what)
        {
            Token token = _tokens[_next];
            if (token.Kind != kind)
            {
                throw new SchemaException($"expected {what}, found '{(token.Kind == TokenKind.End ? "end of file" : token.Text)}'", token.Span);
            }

            _next++;
            return token;
        }
    }
}
