/*
 * Wraps one JSON object so that a caller can pull out its fields by name and type while problems
 * gather in a list instead of stopping the read. Each typed reader goes through Get, which notes
 * the name as asked for; a value of the wrong kind adds a fault and yields the fallback, null or
 * what could be read. Finish belongs after the last read, since it reports the names that were not
 * asked for by then. Objects wraps nested objects that share the fault list but keep their own
 * record of names, so each needs its own Finish.
 */
using System.Globalization;
using System.Text.Json;

namespace Hopfall.DataTool;

/// <summary>
/// A JSON object of a source file, read field by field. Wrong types and misspelt or unknown
/// field names become faults, so a typo in a hand-edited file is never silently a default.
/// </summary>
internal sealed class SourceObject
{
    /// <summary>
    /// A view into its JsonDocument, which must stay undisposed while fields are read.
    /// </summary>
    readonly JsonElement element;
    /// <summary>
    /// Names passed to Get, present in the object or not; Finish compares the object's fields with
    /// them.
    /// </summary>
    readonly HashSet<string> used = new(StringComparer.Ordinal);
    /// <summary>
    /// The caller's own list, handed on to nested objects, so faults from all depths stand in the
    /// order they were found.
    /// </summary>
    readonly List<ContentFault> faults;

    /// <summary>
    /// The element must be a JSON object, or EnumerateObject throws. File, Where and the list are
    /// set before the scan because Fault uses them. Repeats are caught here because a lookup by
    /// name would quietly take the last one.
    /// </summary>
    public SourceObject(JsonElement element, string file, string where, List<ContentFault> faults)
    {
        this.element = element;
        File = file;
        Where = where;
        this.faults = faults;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in element.EnumerateObject())
            if (!seen.Add(p.Name)) Fault($"field \"{p.Name}\" appears twice");
    }

    public string File { get; }
    /// <summary>
    /// Read at the moment a fault is added: a change affects later faults only, and nested objects
    /// keep the text they were built with.
    /// </summary>
    public string Where { get; set; }

    public void Fault(string message) => faults.Add(new ContentFault(File, Where + ": " + message));

    /// <summary>
    /// True even for an explicit null, which the readers treat as absent. It does not mark the name
    /// as used, so a field only tested here is still unknown to Finish.
    /// </summary>
    public bool Has(string name) => element.TryGetProperty(name, out _);

    /// <summary>
    /// Marks the name before looking it up, so a field with a bad value gets its type fault but not
    /// an unknown-field fault too. An explicit null counts as missing.
    /// </summary>
    JsonElement? Get(string name)
    {
        used.Add(name);
        return element.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;
    }

    public int Int(string name, int fallback = 0, bool required = false)
    {
        var v = Get(name);
        if (v == null) { if (required) Fault($"\"{name}\" is missing"); return fallback; }
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 2.5 or 3000000000, which then become faults.
        if (v.Value.ValueKind == JsonValueKind.Number && v.Value.TryGetInt32(out var n)) return n;
        Fault($"\"{name}\" must be a whole number");
        return fallback;
    }

    public long Long(string name, long fallback = 0)
    {
        var v = Get(name);
        if (v == null) return fallback;
        if (v.Value.ValueKind == JsonValueKind.Number && v.Value.TryGetInt64(out var n)) return n;
        Fault($"\"{name}\" must be a whole number");
        return fallback;
    }

    public float Float(string name, float fallback = 0f)
    {
        var v = Get(name);
        if (v == null) return fallback;
        // A number too large for a float, such as 1e39, can parse as infinity, so the finite test
        // turns it into a fault.
        if (v.Value.ValueKind == JsonValueKind.Number && v.Value.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        Fault($"\"{name}\" must be a number");
        return fallback;
    }

    public bool Bool(string name, bool fallback = false)
    {
        var v = Get(name);
        if (v == null) return fallback;
        if (v.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.Value.GetBoolean();
        Fault($"\"{name}\" must be true or false");
        return fallback;
    }

    public string? String(string name, bool required = false)
    {
        var v = Get(name);
        if (v == null) { if (required) Fault($"\"{name}\" is missing"); return null; }
        if (v.Value.ValueKind == JsonValueKind.String) return v.Value.GetString();
        Fault($"\"{name}\" must be a text in quotes");
        return null;
    }

    /// <summary>A text id: written as a number or as digits in quotes; kept as its decimal text.</summary>
    public string? TextId(string name, bool required = false)
    {
        var v = Get(name);
        if (v == null) { if (required) Fault($"\"{name}\" is missing"); return null; }
        // The number 7 becomes "7"; a quoted id is passed on as written, so "007" keeps its zeros.
        if (v.Value.ValueKind == JsonValueKind.Number && v.Value.TryGetInt32(out var n)) return n.ToString(CultureInfo.InvariantCulture);
        if (v.Value.ValueKind == JsonValueKind.String) return v.Value.GetString();
        Fault($"\"{name}\" must be a text id");
        return null;
    }

    public T Enum<T>(string name, T fallback, bool required = false) where T : struct, System.Enum
    {
        var v = Get(name);
        if (v == null) { if (required) Fault($"\"{name}\" is missing"); return fallback; }
        if (v.Value.ValueKind == JsonValueKind.String && TryEnum<T>(v.Value.GetString(), out var e)) return e;
        Fault($"\"{name}\" must be one of {string.Join(", ", System.Enum.GetNames<T>())}");
        return fallback;
    }

    /// <summary>
    /// Case counts: for a member Hard, "hard" fails. The name test also stops comma-joined names,
    /// which TryParse would combine into one value.
    /// </summary>
    public static bool TryEnum<T>(string? text, out T value) where T : struct, System.Enum
    {
        // Names only: a bare number would parse too, and hide a typo.
        value = default;
        return text != null && System.Enum.GetNames<T>().Contains(text, StringComparer.Ordinal)
            && System.Enum.TryParse(text, false, out value);
    }

    /// <summary>
    /// Bad items are faulted and left out, so positions in the result can differ from those in the
    /// source.
    /// </summary>
    public List<T> EnumList<T>(string name) where T : struct, System.Enum
    {
        var list = new List<T>();
        var v = Get(name);
        if (v == null) return list;
        if (v.Value.ValueKind != JsonValueKind.Array) { Fault($"\"{name}\" must be a list"); return list; }
        foreach (var item in v.Value.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.String && TryEnum<T>(item.GetString(), out var e)) list.Add(e);
            else Fault($"\"{name}\" holds {item.GetRawText()}, not one of {string.Join(", ", System.Enum.GetNames<T>())}");
        }
        return list;
    }

    /// <summary>An object of name → whole number, in the order written.</summary>
    public List<(string Name, int Count)> Counts(string name)
    {
        var list = new List<(string, int)>();
        var v = Get(name);
        if (v == null) return list;
        if (v.Value.ValueKind != JsonValueKind.Object) { Fault($"\"{name}\" must be an object of name: count"); return list; }
        // The constructor checks only this object's own names, so the inner ones are checked here.
        // A repeat is faulted yet still added: a: 1, a: 2 gives one fault and two entries.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in v.Value.EnumerateObject())
        {
            if (!seen.Add(p.Name)) Fault($"\"{name}\" names {p.Name} twice");
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var n)) list.Add((p.Name, n));
            else Fault($"\"{name}\": {p.Name} must be a whole number");
        }
        return list;
    }

    public List<SourceObject> Objects(string name)
    {
        var list = new List<SourceObject>();
        var v = Get(name);
        if (v == null) return list;
        if (v.Value.ValueKind != JsonValueKind.Array) { Fault($"\"{name}\" must be a list"); return list; }
        var i = 0;
        foreach (var item in v.Value.EnumerateArray())
        {
            // Counts rejected items too, so the number matches the place in the source: with an
            // object, a 5 and an object, the wrapped ones are #1 and #3.
            i++;
            if (item.ValueKind == JsonValueKind.Object) list.Add(new SourceObject(item, File, $"{Where}, {name} #{i}", faults));
            else Fault($"\"{name}\" #{i} must be an object");
        }
        return list;
    }

    public List<int> IntList(string name)
    {
        var list = new List<int>();
        var v = Get(name);
        if (v == null) return list;
        if (v.Value.ValueKind != JsonValueKind.Array) { Fault($"\"{name}\" must be a list of whole numbers"); return list; }
        foreach (var item in v.Value.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out var n)) list.Add(n);
            else Fault($"\"{name}\" holds {item.GetRawText()}, not a whole number");
        }
        return list;
    }

    public List<string> Strings(string name)
    {
        var list = new List<string>();
        var v = Get(name);
        if (v == null) return list;
        if (v.Value.ValueKind != JsonValueKind.Array) { Fault($"\"{name}\" must be a list of texts"); return list; }
        foreach (var item in v.Value.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.String) list.Add(item.GetString()!);
            else Fault($"\"{name}\" holds {item.GetRawText()}, not a text in quotes");
        }
        return list;
    }

    /// <summary>Reports the fields nobody asked for: misspelt or unknown names.</summary>
    public void Finish()
    {
        foreach (var p in element.EnumerateObject())
            if (!used.Contains(p.Name)) Fault($"unknown field \"{p.Name}\"");
    }
}
