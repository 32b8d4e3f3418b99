/*
 * Turns schema text into a flat token list for SchemaParser, with positions for error reports and
 * line comments attached to nearby tokens. Tokenize makes one forward pass and hands quoted text
 * to ReadString, which advances the same index. Line breaks decide where a comment goes: one on a
 * token's own line becomes its Trailing, a block directly above the next token becomes that
 * token's Leading. Unterminated strings and block comments raise SchemaException; other unexpected
 * characters pass as one-character symbols for the parser to judge.
 */
using System;
using System.Collections.Generic;
using System.Text;
using Microsoft.CodeAnalysis.Text;

namespace Realm.Protocol.Generator.Schema
{
    internal enum TokenKind
    {
        Identifier,
        Number,
        String,
        Symbol,
        End,
    }

    /// <summary>
    /// Text is the source slice, except for strings, where the quotes are removed and escapes
    /// resolved. Span covers the source characters in both cases, so its length can differ from
    /// that of Text.
    /// </summary>
    internal sealed class Token
    {
        public Token(TokenKind kind, string text, TextSpan span)
        {
            Kind = kind;
            Text = text;
            Span = span;
        }

        public TokenKind Kind { get; }

        public string Text { get; }

        public TextSpan Span { get; }

        /// <summary>Line comments on the lines just before this token.</summary>
        public List<string> Leading { get; } = new List<string>();

        /// <summary>A line comment after this token on the same line.</summary>
        public string Trailing { get; set; } = "";
    }

    /// <summary>
    /// Ends the reading of a file at its first syntax error; SchemaParser.Parse catches it and
    /// records a SchemaError at Span.
    /// </summary>
    internal sealed class SchemaException : Exception
    {
        public SchemaException(string message, TextSpan span)
            : base(message)
        {
            Span = span;
        }

        public TextSpan Span { get; }
    }

    /// <summary>Splits proto2 text into identifiers, numbers, strings and symbols, keeping line comments.</summary>
    internal static class SchemaLexer
    {
        public static List<Token> Tokenize(string text)
        {
            var tokens = new List<Token>();
            // Line comments seen since the last token that may still belong to the next one.
            var pending = new List<string>();
            bool newlineSinceToken = true;
            // Line breaks since the last token or line comment; two or more mean a blank line lies
            // between.
            int newlines = 0;
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                if (c == '\n')
                {
                    newlineSinceToken = true;
                    newlines++;
                    i++;
                }
                else if (char.IsWhiteSpace(c))
                {
                    i++;
                }
                else if (c == '/' && i + 1 < text.Length && text[i + 1] == '/')
                {
                    int end = text.IndexOf('\n', i);
                    if (end < 0)
                    {
                        end = text.Length;
                    }

                    string comment = text.Substring(i + 2, end - i - 2).Trim();
                    if (!newlineSinceToken && tokens.Count > 0)
                    {
                        tokens[tokens.Count - 1].Trailing = comment;
                    }
                    else
                    {
                        // only the comment block right above a declaration belongs to it
                        if (newlines > 1)
                        {
                            pending.Clear();
                        }

                        pending.Add(comment);
                    }

                    // The index stops on the line break that ends the comment, so that break is
                    // counted next: the following line starts at 1, and a blank line brings the
                    // count to 2.
                    newlines = 0;

                    i = end;
                }
                else if (c == '/' && i + 1 < text.Length && text[i + 1] == '*')
                {
                    int end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                    if (end < 0)
                    {
                        throw new SchemaException("unterminated comment", new TextSpan(i, 2));
                    }

                    // The text of a block comment is dropped; it reaches neither Leading nor
                    // Trailing.
                    i = end + 2;
                }
                else
                {
                    int start = i;
                    Token token;
                    // Dots count as part of an identifier, so .game.Item arrives as one token and
                    // the parser can strip the package from it.
                    if (char.IsLetter(c) || c == '_' || c == '.')
                    {
                        while (i < text.Length && (char.IsLetterOrDigit(text[i]) || text[i] == '_' || text[i] == '.'))
                        {
                            i++;
                        }

                        token = new Token(TokenKind.Identifier, text.Substring(start, i - start), new TextSpan(start, i - start));
                    }
                    else if (char.IsDigit(c) || ((c == '-' || c == '+') && i + 1 < text.Length && char.IsDigit(text[i + 1])))
                    {
                        // Takes the sign or first digit, then letters and dots as well, so 0x1F,
                        // 1.5 and 12abc each form one token; the parser decides whether it is a
                        // valid number. A sign with no digit after it becomes a symbol.
                        i++;
                        while (i < text.Length && (char.IsLetterOrDigit(text[i]) || text[i] == '.'))
                        {
                            i++;
                        }

                        token = new Token(TokenKind.Number, text.Substring(start, i - start), new TextSpan(start, i - start));
                    }
                    else if (c == '"' || c == '\'')
                    {
                        token = ReadString(text, ref i);
                    }
                    else
                    {
                        i++;
                        token = new Token(TokenKind.Symbol, c.ToString(), new TextSpan(start, 1));
                    }

                    // Comments cut off from this token by a blank line are not attached, and the
                    // Clear below discards them.
                    if (newlines <= 1)
                    {
                        token.Leading.AddRange(pending);
                    }

                    pending.Clear();
                    tokens.Add(token);
                    newlineSinceToken = false;
                    newlines = 0;
                }
            }

            // The parser reads the current token without a bounds check, so the list has to finish
            // with End, even for empty text.
            tokens.Add(new Token(TokenKind.End, "", new TextSpan(text.Length, 0)));
            return tokens;
        }

        /// <summary>
        /// Starts on the opening quote and leaves i just after the closing one. The literal ends
        /// only at the kind of quote that opened it, so "it's" is one string. A line break or the
        /// end of the text before that throws.
        /// </summary>
        private static Token ReadString(string text, ref int i)
        {
            int start = i;
            char quote = text[i++];
            var value = new StringBuilder();
            while (true)
            {
                if (i >= text.Length || text[i] == '\n')
                {
                    throw new SchemaException("unterminated string", new TextSpan(start, i - start));
                }

                char c = text[i++];
                if (c == quote)
                {
                    break;
                }

                if (c == '\\' && i < text.Length)
                {
                    char e = text[i++];
                    switch (e)
                    {
                        case 'n': value.Append('\n'); break;
                        case 't': value.Append('\t'); break;
                        case 'r': value.Append('\r'); break;
                        case '0': value.Append('\0'); break;
                        // Covers escaped quotes and backslashes: the backslash goes and the
                        // character after it stays.
                        default: value.Append(e); break;
                    }
                }
                else
                {
                    value.Append(c);
                }
            }

            return new Token(TokenKind.String, value.ToString(), new TextSpan(start, i - start));
        }
    }
}
