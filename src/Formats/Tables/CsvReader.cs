/*
 * Splits CSV text into records in one pass over the characters, appending to a field buffer that a
 * comma or the end of a record empties into the field list. Two flags steer the pass: whether it
 * is inside quotes, and whether the current field has begun. EndRecord runs at each unquoted line
 * feed and once more after the last character, so the final line needs no line break.
 */
using System.Text;

namespace Realm.Formats.Tables;

/// <summary>
/// Comma-separated records as spreadsheets write them: fields may be quoted, a quote inside a quoted field is
/// doubled, quoted fields may hold commas and line breaks. Each record carries the line it starts on.
/// </summary>
public static class CsvReader
{
    public readonly record struct Record(int Line, string[] Fields);

    public static List<Record> Parse(string file, string text)
    {
        var records = new List<Record>();
        var fields = new List<string>();
        var field = new StringBuilder();
        int line = 1, recordLine = 1, i = 0;
        // fieldStarted tells a quoted empty field from nothing at all: a line holding only ""
        // gives a record with one empty field, a blank line gives none.
        bool quoted = false, fieldStarted = false;
        if (text.Length > 0 && text[0] == '\uFEFF') i = 1;
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted)
            {
                if (c == '"')
                {
                    if (i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i++; }
                    else quoted = false;
                }
                else
                {
                    if (c == '\n') line++;
                    field.Append(c);
                }
                continue;
            }
            switch (c)
            {
                case '"' when field.Length == 0 && !fieldStarted:
                    quoted = true;
                    fieldStarted = true;
                    break;
                case '"':
                    throw new TableContentException(file, line, "", "quote inside an unquoted field");
                case ',':
                    fields.Add(field.ToString());
                    field.Clear();
                    fieldStarted = false;
                    break;
                // Dropped so that CRLF ends a record as LF does; inside quotes it is kept.
                case '\r':
                    break;
                case '\n':
                    EndRecord();
                    line++;
                    recordLine = line;
                    break;
                default:
                    field.Append(c);
                    fieldStarted = true;
                    break;
            }
        }
        if (quoted) throw new TableContentException(file, recordLine, "", "quoted field not closed");
        EndRecord();
        return records;

        void EndRecord()
        {
            if (fields.Count == 0 && field.Length == 0 && !fieldStarted) return; // blank line
            fields.Add(field.ToString());
            field.Clear();
            fieldStarted = false;
            records.Add(new Record(recordLine, fields.ToArray()));
            fields.Clear();
        }
    }
}
