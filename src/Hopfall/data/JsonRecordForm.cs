using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Hopfall;

/// <summary>
/// The JSON form of our records: an object per record with its fields by name in declaration
/// order, enums as their numbers (as the binary form holds them, and a number survives renaming
/// a member), lists and arrays as JSON arrays.
/// </summary>
internal static class JsonRecordForm
{
    static readonly JsonWriterOptions writerOptions = new()
    {
        // Texts are Chinese and English; keep them legible in the files and logs.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = false,
    };

    public static byte[] Write(object root, RecordShape shape, int maxDepth)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, writerOptions))
            WriteValue(writer, root, shape, 0, maxDepth);
        return buffer.WrittenSpan.ToArray();
    }

    static void WriteValue(Utf8JsonWriter w, object? value, RecordShape shape, int depth, int maxDepth)
    {
        // JSON has no references: a graph that points back at itself would never end.
        if (depth > maxDepth) throw new InvalidOperationException("records nest too deep for JSON");
        if (value == null) { w.WriteNullValue(); return; }
        switch (shape.Kind)
        {
            case ShapeKind.Primitive: WritePrimitive(w, shape.Primitive, value); break;
            case ShapeKind.Enum: WritePrimitive(w, shape.Primitive, Convert.ChangeType(value, Enum.GetUnderlyingType(shape.Type))); break;
            case ShapeKind.String: w.WriteStringValue((string)value); break;
            case ShapeKind.Record:
                if (value.GetType() != shape.Type) throw new NotSupportedException($"{shape.Type} field holds a {value.GetType()}");
                w.WriteStartObject();
                foreach (var f in shape.Fields)
                {
                    w.WritePropertyName(f.Name);
                    WriteValue(w, f.Info.GetValue(value), f.Shape, depth + 1, maxDepth);
                }
                w.WriteEndObject();
                break;
            default:
                w.WriteStartArray();
                foreach (var item in (IEnumerable)value) WriteValue(w, item, shape.Element!, depth + 1, maxDepth);
                w.WriteEndArray();
                break;
        }
    }

    static void WritePrimitive(Utf8JsonWriter w, PrimitiveKind kind, object value)
    {
        switch (kind)
        {
            case PrimitiveKind.Boolean: w.WriteBooleanValue((bool)value); break;
            case PrimitiveKind.Single: WriteReal(w, (float)value); break;
            case PrimitiveKind.Double: WriteReal(w, (double)value); break;
            case PrimitiveKind.Int64: w.WriteNumberValue((long)value); break;
            case PrimitiveKind.UInt64: w.WriteNumberValue((ulong)value); break;
            case PrimitiveKind.UInt32: w.WriteNumberValue((uint)value); break;
            default: w.WriteNumberValue(Convert.ToInt32(value, CultureInfo.InvariantCulture)); break;
        }
    }

    static void WriteReal(Utf8JsonWriter w, float value)
    {
        if (float.IsFinite(value)) w.WriteNumberValue(value);
        else w.WriteStringValue(value.ToString(CultureInfo.InvariantCulture)); // JSON numbers have no NaN or infinity
    }

    static void WriteReal(Utf8JsonWriter w, double value)
    {
        if (double.IsFinite(value)) w.WriteNumberValue(value);
        else w.WriteStringValue(value.ToString(CultureInfo.InvariantCulture));
    }

    // ---- reading ----

    public static object? Read(ReadOnlyMemory<byte> utf8, RecordShape shape, ReadLimits limits)
    {
        if (utf8.Length > limits.MaxPayloadBytes) throw new InvalidDataException($"text of {utf8.Length} bytes is over the limit");
        var options = new JsonDocumentOptions
        {
            // A record level is an object and its list an array: two JSON levels per level.
            MaxDepth = limits.MaxDepth * 2 + 2,
            AllowTrailingCommas = true,
            CommentHandling = JsonCommentHandling.Skip,
        };
        using var doc = JsonDocument.Parse(utf8, options);
        long budget = limits.MaxElements;
        return ReadValue(doc.RootElement, shape, ref budget);
    }

    static object? ReadValue(JsonElement e, RecordShape shape, ref long budget)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (shape.Kind is ShapeKind.Primitive or ShapeKind.Enum) throw new InvalidDataException($"null for a {shape.Type.Name}");
            return null;
        }
        switch (shape.Kind)
        {
            case ShapeKind.Primitive: return ReadPrimitive(e, shape.Primitive);
            case ShapeKind.Enum:
                if (e.ValueKind == JsonValueKind.String) // hand-edited files may name the member
                    return Enum.TryParse(shape.Type, e.GetString(), false, out var named) ? named! : throw new InvalidDataException($"no {shape.StoredName} named {e.GetString()}");
                return Enum.ToObject(shape.Type, ReadPrimitive(e, shape.Primitive));
            case ShapeKind.String:
                return e.ValueKind == JsonValueKind.String ? e.GetString() : throw new InvalidDataException("expected a string");
            case ShapeKind.Record:
                if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"expected a {shape.StoredName} object");
                var record = shape.CreateRecord();
                foreach (var f in shape.Fields)
                {
                    if (!e.TryGetProperty(f.Name, out var member)) continue; // missing: keep the default
                    f.Info.SetValue(record, ReadValue(member, f.Shape, ref budget));
                }
                return record;
            default:
                if (e.ValueKind != JsonValueKind.Array) throw new InvalidDataException("expected an array");
                int length = e.GetArrayLength();
                budget -= length;
                if (budget < 0) throw new InvalidDataException("more elements than a read allows");
                var element = shape.Element!;
                if (shape.Kind == ShapeKind.Array)
                {
                    var array = Array.CreateInstance(element.Type, length);
                    int i = 0;
                    foreach (var item in e.EnumerateArray()) array.SetValue(ReadValue(item, element, ref budget), i++);
                    return array;
                }
                var list = (IList)Activator.CreateInstance(shape.Type, length)!;
                foreach (var item in e.EnumerateArray()) list.Add(ReadValue(item, element, ref budget));
                return list;
        }
    }

    static object ReadPrimitive(JsonElement e, PrimitiveKind kind)
    {
        if (kind == PrimitiveKind.Boolean)
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new InvalidDataException("expected true or false"),
            };
        if (e.ValueKind == JsonValueKind.String && kind is PrimitiveKind.Single or PrimitiveKind.Double)
        {
            // Only the non-finite values are written as text.
            var text = e.GetString();
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double special) || double.IsFinite(special))
                throw new InvalidDataException("expected a number");
            return kind == PrimitiveKind.Single ? (object)(float)special : special;
        }
        if (e.ValueKind != JsonValueKind.Number) throw new InvalidDataException("expected a number");
        object? v = kind switch
        {
            PrimitiveKind.Int32 => e.TryGetInt32(out var x) ? x : null,
            PrimitiveKind.Single => e.TryGetSingle(out var x) && float.IsFinite(x) ? x : null,
            PrimitiveKind.Int64 => e.TryGetInt64(out var x) ? x : null,
            PrimitiveKind.Double => e.TryGetDouble(out var x) && double.IsFinite(x) ? x : null,
            PrimitiveKind.Byte => e.TryGetByte(out var x) ? x : null,
            PrimitiveKind.SByte => e.TryGetSByte(out var x) ? x : null,
            PrimitiveKind.Int16 => e.TryGetInt16(out var x) ? x : null,
            PrimitiveKind.UInt16 => e.TryGetUInt16(out var x) ? x : null,
            PrimitiveKind.UInt32 => e.TryGetUInt32(out var x) ? x : null,
            PrimitiveKind.UInt64 => e.TryGetUInt64(out var x) ? x : null,
            _ => null,
        };
        return v ?? throw new InvalidDataException($"{e.GetRawText()} is not a {kind}");
    }
}
