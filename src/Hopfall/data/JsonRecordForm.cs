/*
 * Turns records into UTF-8 JSON and back, guided by a RecordShape that says what kind of value
 * belongs at each point. Write walks the object graph through WriteValue, which calls itself for
 * fields and items. Read walks the tokens through ReadValue, which hands records, general lists,
 * numbers and enums to their own readers; these share one forward-moving reader and one element
 * budget, both passed by reference. Problems are thrown as exceptions, and JsonSerializaed, which
 * calls both entry points, logs them and returns none.
 */
using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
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

    /// <summary>
    /// The root counts as depth 0 and each field or item adds one, so a list inside a record uses a
    /// level of its own. A value at exactly maxDepth is still written; the next level down throws.
    /// </summary>
    public static byte[] Write(object root, RecordShape shape, int maxDepth)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, writerOptions))
            WriteValue(writer, root, shape, 0, maxDepth);
        // Disposing the writer above flushed its last bytes into the buffer; copying before that
        // point could cut the text short.
        return buffer.WrittenSpan.ToArray();
    }

    static void WriteValue(Utf8JsonWriter w, object? value, RecordShape shape, int depth, int maxDepth)
    {
        // JSON has no references: a graph that points back at itself would never end.
        if (depth > maxDepth) throw new InvalidOperationException("records nest too deep for JSON");
        // Null is handled before the kind is looked at, so the casts and the enumeration below can
        // rely on a real value.
        if (value == null) { w.WriteNullValue(); return; }
        switch (shape.Kind)
        {
            case ShapeKind.Primitive: WritePrimitive(w, shape.Primitive, value); break;
            // Converts the boxed enum to its boxed underlying integer, so WritePrimitive treats it
            // like any number of that kind.
            case ShapeKind.Enum: WritePrimitive(w, shape.Primitive, Convert.ChangeType(value, Enum.GetUnderlyingType(shape.Type), CultureInfo.InvariantCulture)); break;
            case ShapeKind.String: w.WriteStringValue((string)value); break;
            case ShapeKind.Record:
                // The exact type is required: an instance of a subclass throws instead of being
                // written through the field list of another type.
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

    /// <summary>
    /// The kind must match the boxed value exactly, since unboxing does not convert: a boxed int
    /// cast to long throws. Smaller integers such as Byte or UInt16 take the default branch and
    /// widen to int without loss.
    /// </summary>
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

    /// <summary>
    /// Kept apart from the double overload so that a float gets its own short digits: 0.1f is
    /// written as 0.1, where widening it first would give 0.10000000149011612.
    /// </summary>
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
    // Straight off the reader, token by token: no document is built, so a read allocates the
    // records it returns and little more. Lists of numbers fill typed lists without boxing.

    public static object? Read(ReadOnlyMemory<byte> utf8, RecordShape shape, ReadLimits limits)
    {
        // The smaller of the two limits applies. The text must come without a byte-order mark,
        // which the reader would reject; the callers strip it first.
        var max = Math.Min(limits.MaxPayloadBytes, StorageSettings.MaxJsonBytes);
        if (utf8.Length > max) throw new InvalidDataException($"text of {utf8.Length} bytes is over the size limit");
        // With a depth limit of 10, for example, the reader accepts 22 nested JSON levels.
        var reader = new Utf8JsonReader(utf8.Span, new JsonReaderOptions
        {
            // A record level is an object and its list an array: two JSON levels per level.
            MaxDepth = limits.MaxDepth * 2 + 2,
            AllowTrailingCommas = true,
            CommentHandling = JsonCommentHandling.Skip,
        });
        if (!reader.Read()) throw new InvalidDataException("no JSON value");
        // One allowance covers the whole text, not each list: with a limit of 5, two lists of
        // three items fail in the second one. Record fields cost nothing.
        long budget = limits.MaxElements;
        var value = ReadValue(ref reader, shape, ref budget);
        // Trailing white space and comments are skipped, so a well-formed text ends here and Read
        // returns false.
        if (reader.Read()) throw new InvalidDataException("text after the JSON value");
        return value;
    }

    /// <summary>
    /// On entry the reader stands on the first token of the value, and on return on its last one,
    /// so the caller's next step lands just after it. Each reader called from here must keep to
    /// this, or the fields and items that follow are misread.
    /// </summary>
    static object? ReadValue(ref Utf8JsonReader r, RecordShape shape, ref long budget)
    {
        if (r.TokenType == JsonTokenType.Null)
        {
            // A string, record or list may be null, but a number, bool or enum has no such value,
            // so null is refused instead of becoming zero.
            if (shape.Kind is ShapeKind.Primitive or ShapeKind.Enum) throw new InvalidDataException($"null for a {shape.Type.Name}");
            return null;
        }
        switch (shape.Kind)
        {
            case ShapeKind.Primitive: return ReadPrimitive(ref r, shape.Primitive);
            case ShapeKind.Enum:
                if (r.TokenType == JsonTokenType.String) // hand-edited files may name the member
                {
                    var name = r.GetString();
                    // Names are case-sensitive. TryParse also takes a number in quotes, such as
                    // "3".
                    return Enum.TryParse(shape.Type, name, false, out var named) ? named! : throw new InvalidDataException($"no {shape.StoredName} named {name}");
                }
                // ToObject does not check that a member has this number, so a value unknown to the
                // enum is kept as it is.
                return Enum.ToObject(shape.Type, ReadPrimitive(ref r, shape.Primitive));
            case ShapeKind.String:
                return r.TokenType == JsonTokenType.String ? r.GetString() : throw new InvalidDataException("expected a string");
            case ShapeKind.Record: return ReadRecord(ref r, shape, ref budget);
            default:
                if (r.TokenType != JsonTokenType.StartArray) throw new InvalidDataException("expected an array");
                // ReadEnums reinterprets four-byte ints as enum values, so only enums stored as
                // Int32 may go there. Those of another size fall through to ReadItems.
                if (shape.Element!.Kind == ShapeKind.Enum && shape.Element.Primitive == PrimitiveKind.Int32)
                    return EnumListReader(shape.Element.Type)(ref r, shape, ref budget);
                // The first arm has to stay first: an enum stored as Int64 also has the primitive
                // Int64, and would otherwise be read into a list of long instead of its own type.
                return shape.Element!.Primitive switch
                {
                    _ when shape.Element.Kind != ShapeKind.Primitive => ReadItems(ref r, shape, ref budget),
                    PrimitiveKind.Int32 => ReadNumbers<int>(ref r, shape, ref budget),
                    PrimitiveKind.Int64 => ReadNumbers<long>(ref r, shape, ref budget),
                    PrimitiveKind.Single => ReadNumbers<float>(ref r, shape, ref budget),
                    PrimitiveKind.Double => ReadNumbers<double>(ref r, shape, ref budget),
                    _ => ReadItems(ref r, shape, ref budget),
                };
        }
    }

    /// <summary>
    /// Fields absent from the text keep what CreateRecord gave them, and if a name is repeated the
    /// later value wins.
    /// </summary>
    static object ReadRecord(ref Utf8JsonReader r, RecordShape shape, ref long budget)
    {
        if (r.TokenType != JsonTokenType.StartObject) throw new InvalidDataException($"expected a {shape.StoredName} object");
        var record = shape.CreateRecord();
        var fields = shape.Fields;
        var next = 0; // fields come in declaration order, so the next one is the likely match
        while (Next(ref r) != JsonTokenType.EndObject)
        {
            var at = -1;
            // Tries each field once, starting at the expected one and wrapping round: with four
            // fields and next at 2 the order is 2, 3, 0, 1. After the last field next equals the
            // length, which the remainder turns back into 0. A record without fields skips the
            // loop, so nothing is divided by zero.
            for (var k = 0; k < fields.Length && at < 0; k++)
            {
                var i = (next + k) % fields.Length;
                if (r.ValueTextEquals(fields[i].Name)) at = i;
            }
            // Moves from the name to its value, for unknown fields too: Skip then passes over a
            // whole object or array, and leaves a simple value where it is.
            Next(ref r);
            if (at < 0) { r.Skip(); continue; } // unknown: ignored
            fields[at].Info.SetValue(record, ReadValue(ref r, fields[at].Shape, ref budget));
            next = at + 1;
        }
        return record;
    }

    /// <summary>
    /// The general path, for items such as records, strings, nested lists and bools. The length of
    /// an array is not known in advance, so its items are gathered in a list and copied over at the
    /// end.
    /// </summary>
    static object ReadItems(ref Utf8JsonReader r, RecordShape shape, ref long budget)
    {
        var element = shape.Element!;
        var list = shape.Kind == ShapeKind.Array ? new List<object?>() : (IList)Activator.CreateInstance(shape.Type)!;
        while (Next(ref r) != JsonTokenType.EndArray)
        {
            Spend(ref budget);
            list.Add(ReadValue(ref r, element, ref budget));
        }
        if (shape.Kind != ShapeKind.Array) return list;
        var array = Array.CreateInstance(element.Type, list.Count);
        for (var i = 0; i < list.Count; i++) array.SetValue(list[i], i);
        return array;
    }

    /// <summary>
    /// A delegate type of its own is needed because Func cannot take parameters by reference.
    /// </summary>
    delegate object EnumsReader(ref Utf8JsonReader r, RecordShape shape, ref long budget);

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, EnumsReader> enumReaders = new();

    /// <summary>
    /// Reflection builds the reader for an enum type and the cache keeps it for later lists.
    /// ReadEnums is looked up by name alone, so an overload of it would make the lookup ambiguous
    /// and throw.
    /// </summary>
    static EnumsReader EnumListReader(Type enumType) => enumReaders.GetOrAdd(enumType, t =>
        typeof(JsonRecordForm).GetMethod(nameof(ReadEnums), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .MakeGenericMethod(t).CreateDelegate<EnumsReader>());

    /// <summary>
    /// A list of enums straight into its typed list or array, sized by a first look over the items:
    /// nothing is boxed, and nothing beyond the result is allocated.
    /// </summary>
    static object ReadEnums<TEnum>(ref Utf8JsonReader r, RecordShape shape, ref long budget) where TEnum : struct, Enum
    {
        // The reader is a struct and is passed by value here, so the look ahead leaves this one
        // standing on the opening bracket.
        var count = CountItems(r, budget);
        TEnum[]? array = null;
        List<TEnum>? list = null;
        // The span points straight into the storage of the array or list, so the list must not
        // grow or shrink while it is being filled.
        var items = Target(shape, count, ref array, ref list);
        var n = 0;
        while (Next(ref r) != JsonTokenType.EndArray)
        {
            Spend(ref budget);
            int value;
            if (r.TokenType == JsonTokenType.String) // hand-edited files may name the member
            {
                var name = r.GetString();
                value = Enum.TryParse<TEnum>(name, false, out var named) ? Unsafe.As<TEnum, int>(ref named) : throw new InvalidDataException($"no {shape.Element!.StoredName} named {name}");
            }
            else value = r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var x) ? x : throw NotA(ref r, PrimitiveKind.Int32);
            if (n == items.Length) throw Changed();
            items[n++] = Unsafe.As<int, TEnum>(ref value);
        }
        // Too few items would leave slots at the end that were never filled, so the count has to
        // match exactly.
        if (n != items.Length) throw Changed();
        return (object?)array ?? list!;
    }

    /// <summary>
    /// T must be int, long, float or double, as ReadNumber treats anything else as a double.
    /// </summary>
    static object ReadNumbers<T>(ref Utf8JsonReader r, RecordShape shape, ref long budget) where T : struct
    {
        var count = CountItems(r, budget);
        T[]? array = null;
        List<T>? list = null;
        var items = Target(shape, count, ref array, ref list);
        var n = 0;
        while (Next(ref r) != JsonTokenType.EndArray)
        {
            Spend(ref budget);
            if (n == items.Length) throw Changed();
            items[n++] = ReadNumber<T>(ref r);
        }
        if (n != items.Length) throw Changed();
        return (object?)array ?? list!;
    }

    /// <summary>How many items the array the reader stands on holds, from a look ahead on a copy of it.</summary>
    static int CountItems(Utf8JsonReader probe, long budget)
    {
        var count = 0;
        var depth = probe.CurrentDepth;
        // For [1,[2,3],4] the count is 3: the 1, the inner opening bracket and the 4 lie one level
        // down, while 2 and 3 lie deeper. The inner closing bracket is back at the items' level
        // and so is left out by its type.
        while (Next(ref probe) != JsonTokenType.EndArray || probe.CurrentDepth != depth)
            if (probe.CurrentDepth == depth + 1 && probe.TokenType is not (JsonTokenType.EndObject or JsonTokenType.EndArray)) count++;
        // Checked against what is left of the budget before the caller allocates, so an oversized
        // list is refused without reserving room for it.
        if (count > budget) throw new InvalidDataException("more elements than a read allows");
        return count;
    }

    /// <summary>The typed array or list of exactly <paramref name="count"/> items a list field takes, as a span to fill.</summary>
    static Span<T> Target<T>(RecordShape shape, int count, ref T[]? array, ref List<T>? list)
    {
        if (shape.Kind == ShapeKind.Array) return array = new T[count];
        list = shape.Type == typeof(List<T>) ? new List<T>(count) : (List<T>)Activator.CreateInstance(shape.Type)!;
        // SetCount makes the slots exist without promising what they hold, so the caller must
        // overwrite every one.
        System.Runtime.InteropServices.CollectionsMarshal.SetCount(list, count);
        return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
    }

    static InvalidDataException Changed() => new("the list changed between two looks");

    /// <summary>
    /// Nothing is rounded or wrapped: for an int, both 1.5 and 3000000000 throw, as does a null
    /// item.
    /// </summary>
    static T ReadNumber<T>(ref Utf8JsonReader r) where T : struct
    {
        // One branch survives per T once the code is compiled for it.
        if (typeof(T) == typeof(int)) { var v = r.TokenType == JsonTokenType.Number && r.TryGetInt32(out var x) ? x : throw NotA(ref r, PrimitiveKind.Int32); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = r.TokenType == JsonTokenType.Number && r.TryGetInt64(out var x) ? x : throw NotA(ref r, PrimitiveKind.Int64); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = ReadSingle(ref r); return Unsafe.As<float, T>(ref v); }
        { var v = ReadDouble(ref r); return Unsafe.As<double, T>(ref v); }
    }

    static void Spend(ref long budget)
    {
        // With a budget of 3 the third item brings it to 0 and passes; the fourth brings it to -1
        // and throws.
        if (--budget < 0) throw new InvalidDataException("more elements than a read allows");
    }

    /// <summary>
    /// For use inside an object or array, where another token must follow. Read calls the reader
    /// directly instead, because there the end of the text is expected.
    /// </summary>
    static JsonTokenType Next(ref Utf8JsonReader r) =>
        r.Read() ? r.TokenType : throw new InvalidDataException("the text ends inside a value");

    static float ReadSingle(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.String) return (float)NonFinite(ref r);
        // A number too large for a float, such as 1e39, can parse as infinity; the finite check
        // refuses it, so infinity has to be spelled out as text.
        return r.TokenType == JsonTokenType.Number && r.TryGetSingle(out var x) && float.IsFinite(x) ? x : throw NotA(ref r, PrimitiveKind.Single);
    }

    static double ReadDouble(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.String) return NonFinite(ref r);
        return r.TokenType == JsonTokenType.Number && r.TryGetDouble(out var x) && double.IsFinite(x) ? x : throw NotA(ref r, PrimitiveKind.Double);
    }

    /// <summary>Only the non-finite values are written as text.</summary>
    static double NonFinite(ref Utf8JsonReader r)
    {
        var text = r.GetString();
        // A quoted ordinary number such as "1.5" is refused, while "NaN" and "-Infinity" are
        // accepted.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double special) || double.IsFinite(special))
            throw new InvalidDataException("expected a number");
        return special;
    }

    static object ReadPrimitive(ref Utf8JsonReader r, PrimitiveKind kind)
    {
        if (kind == PrimitiveKind.Boolean)
            return r.TokenType switch
            {
                JsonTokenType.True => true,
                JsonTokenType.False => false,
                _ => throw new InvalidDataException("expected true or false"),
            };
        if (kind == PrimitiveKind.Single) return ReadSingle(ref r);
        if (kind == PrimitiveKind.Double) return ReadDouble(ref r);
        if (r.TokenType != JsonTokenType.Number) throw new InvalidDataException("expected a number");
        // Each arm gives null when the number does not fit its kind, so 300 for a Byte ends in the
        // error "300 is not a Byte".
        object? v = kind switch
        {
            PrimitiveKind.Int32 => r.TryGetInt32(out var x) ? x : null,
            PrimitiveKind.Int64 => r.TryGetInt64(out var x) ? x : null,
            PrimitiveKind.Byte => r.TryGetByte(out var x) ? x : null,
            PrimitiveKind.SByte => r.TryGetSByte(out var x) ? x : null,
            PrimitiveKind.Int16 => r.TryGetInt16(out var x) ? x : null,
            PrimitiveKind.UInt16 => r.TryGetUInt16(out var x) ? x : null,
            PrimitiveKind.UInt32 => r.TryGetUInt32(out var x) ? x : null,
            PrimitiveKind.UInt64 => r.TryGetUInt64(out var x) ? x : null,
            _ => null,
        };
        return v ?? throw NotA(ref r, kind);
    }

    static InvalidDataException NotA(ref Utf8JsonReader r, PrimitiveKind kind) =>
        r.TokenType == JsonTokenType.Number
            ? new InvalidDataException($"{System.Text.Encoding.UTF8.GetString(r.ValueSpan)} is not a {kind}")
            : new InvalidDataException("expected a number");
}
