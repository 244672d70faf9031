/*
 * Turns a marked-up string into coloured text segments, or into plain text without its tags. Parse
 * works in three passes: it cuts the string into text and tag tokens, pairs opening and closing
 * tags with a stack, then walks the tokens and starts a new segment where a colour opens or
 * closes. Tokens are spans of the source, so a tag that finds no partner can be copied back out
 * exactly as written. Strip runs the same Parse and joins the segments, so its text matches what a
 * caller gets by joining them itself.
 */
using System.Text;

namespace Hopfall.Engine;

/// <summary>
/// Splits rich text into coloured segments. Understood tags: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;,
/// &lt;color=name&gt; (nested), and &lt;b&gt; / &lt;i&gt; (accepted, drawn plain). A tag that is malformed or has no
/// partner is shown as text.
/// </summary>
internal static class RichText
{
    public struct Segment
    {
        public string text;
        /// <summary>
        /// False means no colour tag encloses the text, and color is then left at its default.
        /// </summary>
        public bool hasColor;
        public Color color;
    }

    enum Kind { Text, OpenColor, CloseColor, OpenBold, CloseBold, OpenItalic, CloseItalic }

    struct Token
    {
        public Kind kind;
        public int start, length;   // span in the source
        public Color color;
        /// <summary>
        /// Set once the tag has found its partner; a tag still false after the pairing pass is
        /// printed as text.
        /// </summary>
        public bool paired;
    }

    /// <summary>
    /// Lookup ignores case, so "Red" and "red" are the same. Note that green is the half-bright one
    /// and lime the full one.
    /// </summary>
    static readonly Dictionary<string, Color> names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Color.black, ["white"] = Color.white, ["red"] = Color.red, ["green"] = new Color(0, 0.5f, 0),
        ["blue"] = Color.blue, ["yellow"] = new Color(1, 1, 0), ["cyan"] = new Color(0, 1, 1), ["aqua"] = new Color(0, 1, 1),
        ["magenta"] = new Color(1, 0, 1), ["fuchsia"] = new Color(1, 0, 1), ["grey"] = Color.gray, ["gray"] = Color.gray,
        ["orange"] = new Color(1, 0.647f, 0), ["purple"] = new Color(0.5f, 0, 0.5f), ["brown"] = new Color(0.647f, 0.165f, 0.165f),
        ["lime"] = new Color(0, 1, 0), ["navy"] = new Color(0, 0, 0.5f), ["silver"] = new Color(0.75f, 0.75f, 0.75f),
        ["teal"] = new Color(0, 0.5f, 0.5f), ["olive"] = new Color(0.5f, 0.5f, 0), ["maroon"] = new Color(0.5f, 0, 0),
        ["lightblue"] = new Color(0.678f, 0.847f, 0.902f), ["darkblue"] = new Color(0, 0, 0.627f),
    };

    /// <summary>True when the text could contain a tag at all (cheap pre-check).</summary>
    public static bool MayHaveTags(string s) => s.IndexOf('<') >= 0;

    /// <summary>
    /// Replaces the contents of the list and leaves at least one segment in it, even for an empty
    /// string, so callers may read the first without checking.
    /// </summary>
    public static void Parse(string s, List<Segment> into)
    {
        into.Clear();
        if (!MayHaveTags(s)) { into.Add(new Segment { text = s }); return; }

        var tokens = new List<Token>();
        var i = 0;
        var textStart = 0;
        while (i < s.Length)
        {
            // A failed tag advances by one character only, so in "<<b>" the first bracket stays
            // text and the tag is still found at the second.
            if (s[i] == '<' && TryTag(s, i, out var tag))
            {
                if (i > textStart) tokens.Add(new Token { kind = Kind.Text, start = textStart, length = i - textStart });
                tokens.Add(tag);
                i += tag.length;
                textStart = i;
            }
            else i++;
        }
        if (s.Length > textStart) tokens.Add(new Token { kind = Kind.Text, start = textStart, length = s.Length - textStart });

        // Pair tags properly nested; anything left unpaired reads as plain text.
        var stack = new Stack<int>();
        // A closing tag pairs only with the innermost opening tag still waiting. In
        // "<color=red>a<b>b</color>" the waiting bold tag blocks the match, so all three tags are
        // shown as text.
        for (var t = 0; t < tokens.Count; t++)
        {
            var k = tokens[t].kind;
            if (k is Kind.OpenColor or Kind.OpenBold or Kind.OpenItalic) { stack.Push(t); continue; }
            if (k == Kind.Text) continue;
            var open = k switch { Kind.CloseColor => Kind.OpenColor, Kind.CloseBold => Kind.OpenBold, _ => Kind.OpenItalic };
            if (stack.Count > 0 && tokens[stack.Peek()].kind == open)
            {
                var o = stack.Pop();
                // Token is a struct and the list returns a copy, so the changed copy has to be
                // written back.
                var a = tokens[o]; a.paired = true; tokens[o] = a;
                var b = tokens[t]; b.paired = true; tokens[t] = b;
            }
        }

        var colors = new Stack<Color>();
        var sb = new StringBuilder();
        bool curHas = false; Color cur = default;
        // Closes the current segment under the colour in force so far, so it must run before
        // curHas and cur change. Empty runs add nothing.
        void Flush()
        {
            if (sb.Length == 0) return;
            into.Add(new Segment { text = sb.ToString(), hasColor = curHas, color = cur });
            sb.Clear();
        }
        foreach (var tk in tokens)
        {
            // Paired bold and italic tags match no branch below: they vanish without splitting the
            // segment, so "a<b>b</b>c" becomes one segment "abc".
            if (tk.kind == Kind.Text || !tk.paired) { sb.Append(s, tk.start, tk.length); continue; }
            if (tk.kind == Kind.OpenColor) { Flush(); colors.Push(tk.color); curHas = true; cur = tk.color; }
            else if (tk.kind == Kind.CloseColor)
            {
                Flush();
                colors.Pop();
                curHas = colors.Count > 0;
                // Closing a nested colour returns to the one around it: red a, blue b, then red
                // again for c.
                cur = curHas ? colors.Peek() : default;
            }
        }
        Flush();
        // Reached when the string held nothing but paired tags.
        if (into.Count == 0) into.Add(new Segment { text = "" });
    }

    /// <summary>
    /// Reads a tag from the bracket at the given index up to the next '&gt;'. When it returns false
    /// the token may be half filled and must be ignored.
    /// </summary>
    static bool TryTag(string s, int at, out Token tag)
    {
        tag = default;
        var end = s.IndexOf('>', at + 1);
        if (end < 0) return false;
        var body = s.AsSpan(at + 1, end - at - 1);
        tag.start = at;
        tag.length = end - at + 1;
        if (body.Equals("/color", StringComparison.OrdinalIgnoreCase)) { tag.kind = Kind.CloseColor; return true; }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag.kind = Kind.OpenBold; return true; }
        if (body.Equals("/b", StringComparison.OrdinalIgnoreCase)) { tag.kind = Kind.CloseBold; return true; }
        if (body.Equals("i", StringComparison.OrdinalIgnoreCase)) { tag.kind = Kind.OpenItalic; return true; }
        if (body.Equals("/i", StringComparison.OrdinalIgnoreCase)) { tag.kind = Kind.CloseItalic; return true; }
        if (body.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            // Skips the six characters of "color=", then drops outer spaces and quotes, so a
            // quoted name works too.
            var value = body[6..].Trim().Trim('"').ToString();
            if (value.StartsWith('#'))
            {
                if (!Color.TryParseHex(value, out var c)) return false;
                tag.kind = Kind.OpenColor; tag.color = c; return true;
            }
            if (names.TryGetValue(value, out var named)) { tag.kind = Kind.OpenColor; tag.color = named; return true; }
        }
        return false;
    }

    /// <summary>The text with paired tags removed (what is measured and shown).</summary>
    public static string Strip(string s)
    {
        if (!MayHaveTags(s)) return s;
        var list = new List<Segment>();
        Parse(s, list);
        if (list.Count == 1) return list[0].text;
        var sb = new StringBuilder();
        foreach (var seg in list) sb.Append(seg.text);
        return sb.ToString();
    }
}
