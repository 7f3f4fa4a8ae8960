using System.Text.Json;

namespace Mergolin.Engine.Storage;

/// <summary>
/// Finds the values of a settings file that is not valid JSON as a whole ({ "section": { "key": value } }
/// with a stray NaN, a repeated key, a deep structure or a cut-off end): it reads token by token, takes each
/// plain value it can parse on its own, names each one it cannot, and carries on after the next comma or
/// brace. Nothing here recurses, so no nesting can run it out of stack.
/// </summary>
internal static class SettingsScanner
{
    /// <summary>A value found in a section, or (with <see cref="Problem"/>) one that could not be read.</summary>
    public readonly record struct Entry(string Section, string Key, JsonElement? Value, bool Duplicate, string? Problem);

    private enum Kind { Open, Close, OpenList, CloseList, Colon, Comma, Text, Word, End }

    private readonly record struct Token(Kind Kind, int Start, int Length);

    public static List<Entry> Scan(byte[] bytes)
    {
        var entries = new List<Entry>();
        var s = new Reader(bytes);
        if (s.Next().Kind != Kind.Open) return entries;
        while (true)
        {
            var t = s.Next();
            if (t.Kind is Kind.End or Kind.Close) return entries;
            if (t.Kind != Kind.Text) { s.SkipValue(t); continue; }
            var section = s.Unquote(t);
            if (s.Next() is { Kind: not Kind.Colon } notColon) { s.Back(notColon); continue; }
            var value = s.Next();
            if (value.Kind != Kind.Open)
            {
                s.SkipValue(value);
                if (section != null) entries.Add(new Entry(section, "", null, false, $"section '{section}' is not an object"));
                continue;
            }
            ScanSection(s, section ?? "?", entries);
        }
    }

    private static void ScanSection(Reader s, string section, List<Entry> entries)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (true)
        {
            var t = s.Next();
            if (t.Kind is Kind.End or Kind.Close) return;
            if (t.Kind != Kind.Text) { s.SkipValue(t); continue; }
            var key = s.Unquote(t);
            var colon = s.Next();
            if (colon.Kind != Kind.Colon)
            {
                s.Back(colon);
                if (key != null) entries.Add(new Entry(section, key, null, false, $"'{key}' has no value"));
                continue;
            }
            var value = s.Next();
            if (key == null) { s.SkipValue(value); continue; }
            bool duplicate = !seen.Add(key);
            switch (value.Kind)
            {
                case Kind.Text or Kind.Word:
                    var after = s.Next();
                    s.Back(after);
                    // The last thing in a file cut short may itself be cut ("10" read as "1"): not taken.
                    if (after.Kind == Kind.End)
                    {
                        entries.Add(new Entry(section, key, null, duplicate, $"'{key}' is cut off"));
                        break;
                    }
                    var element = s.Parse(value);
                    entries.Add(element is { } e
                        ? new Entry(section, key, e, duplicate, null)
                        : new Entry(section, key, null, duplicate, $"'{key}' is not a valid value"));
                    break;
                case Kind.Open or Kind.OpenList:
                    s.SkipValue(value);
                    entries.Add(new Entry(section, key, null, duplicate, $"'{key}' has no plain value"));
                    break;
                default:
                    s.Back(value);
                    entries.Add(new Entry(section, key, null, duplicate, $"'{key}' has no value"));
                    break;
            }
        }
    }

    private sealed class Reader(byte[] bytes)
    {
        private int _pos;
        private Token? _back;

        public void Back(Token t) => _back = t;

        public Token Next()
        {
            if (_back is { } b)
            {
                _back = null;
                return b;
            }
            while (_pos < bytes.Length && bytes[_pos] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') _pos++;
            if (_pos >= bytes.Length) return new Token(Kind.End, _pos, 0);
            int start = _pos;
            switch (bytes[_pos])
            {
                case (byte)'{': _pos++; return new Token(Kind.Open, start, 1);
                case (byte)'}': _pos++; return new Token(Kind.Close, start, 1);
                case (byte)'[': _pos++; return new Token(Kind.OpenList, start, 1);
                case (byte)']': _pos++; return new Token(Kind.CloseList, start, 1);
                case (byte)':': _pos++; return new Token(Kind.Colon, start, 1);
                case (byte)',': _pos++; return new Token(Kind.Comma, start, 1);
                case (byte)'"':
                    _pos++;
                    // A string ends at its closing quote; one cut off ends at the line's end (and will not parse).
                    while (_pos < bytes.Length && bytes[_pos] != (byte)'"' && bytes[_pos] != (byte)'\n')
                        _pos += bytes[_pos] == (byte)'\\' ? 2 : 1;
                    if (_pos < bytes.Length && bytes[_pos] == (byte)'"') _pos++;
                    _pos = Math.Min(_pos, bytes.Length);
                    return new Token(Kind.Text, start, _pos - start);
                default:
                    while (_pos < bytes.Length && !IsBreak(bytes[_pos])) _pos++;
                    return new Token(Kind.Word, start, _pos - start);
            }
        }

        private static bool IsBreak(byte c) => c is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n'
            or (byte)'{' or (byte)'}' or (byte)'[' or (byte)']' or (byte)':' or (byte)',' or (byte)'"';

        /// <summary>Passes over a value that starts with this token: a whole {...} or [...] however deep, else the token.</summary>
        public void SkipValue(Token first)
        {
            if (first.Kind is not (Kind.Open or Kind.OpenList)) return;
            int depth = 1;
            while (depth > 0)
            {
                var t = Next();
                if (t.Kind == Kind.End) return;
                if (t.Kind is Kind.Open or Kind.OpenList) depth++;
                else if (t.Kind is Kind.Close or Kind.CloseList) depth--;
            }
        }

        /// <summary>The token on its own as a JSON value, or null when it is not one.</summary>
        public JsonElement? Parse(Token t)
        {
            try
            {
                using var doc = JsonDocument.Parse(bytes.AsMemory(t.Start, t.Length));
                return doc.RootElement.Clone();
            }
            catch (JsonException)
            {
                return null;
            }
        }

        public string? Unquote(Token t) => Parse(t) is { ValueKind: JsonValueKind.String } e ? e.GetString() : null;
    }
}
