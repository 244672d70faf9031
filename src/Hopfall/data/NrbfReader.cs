/*
 * Turns a decoded binary object graph into live objects by walking the decoder's records alongside
 * a RecordShape that says which type belongs at each place. Read checks the payload size, tries
 * the direct reader, and otherwise decodes and starts Map at depth 0. Map picks a method by shape
 * kind, and records, lists and arrays come back to Map for what they hold, one or more levels
 * deeper each time. Two pieces of state last for the whole read: the objects already built, by
 * record id, and the remaining element budget. ReadOnlyMemoryStream lets the decoder read the
 * payload in place.
 */
using System.Collections;
using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Hopfall;

/// <summary>
/// Reads an MS-NRBF stream into our records. The decoder only parses; it does not hold the
/// stream's types, lengths and sizes against each other, so every such check is ours, made
/// before anything is allocated on the stream's say-so. Any fault makes the whole read fail.
/// </summary>
internal sealed class NrbfReader
{
    static readonly PayloadOptions decoderOptions = new()
    {
        // Our names are short: "List`1[[Name, Assembly]]" is a handful of nodes.
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 16 },
        UndoTruncatedTypeNames = false,
    };

    /// <summary>
    /// Fixed for one read: the depth limit is tested in Map and MapArray, the element limit seeds
    /// elementsLeft, and the payload limit is tested in Read before an instance exists.
    /// </summary>
    readonly ReadLimits limits;
    /// <summary>
    /// Budget shared by all the arrays of one read, so many small arrays are stopped just as one
    /// huge array is. MapArray only lowers it and nothing gives elements back.
    /// </summary>
    long elementsLeft;
    /// <summary>
    /// Records and lists by record id. A second reference to the same id returns the same object,
    /// which keeps sharing intact and ends cycles. Arrays and enums are not entered here.
    /// </summary>
    readonly Dictionary<SerializationRecordId, object> built = new();

    NrbfReader(ReadLimits limits)
    {
        this.limits = limits;
        elementsLeft = limits.MaxElements;
    }

    /// <summary>The graph in <paramref name="payload"/> as <paramref name="shape"/>'s type; throws on any fault.</summary>
    /// <param name="direct">false skips the straight read of our own layout (tests compare the two ways).</param>
    public static object? Read(ReadOnlyMemory<byte> payload, RecordShape shape, ReadLimits limits, bool direct = true)
    {
        // Checked first, so an oversized payload reaches neither the direct reader nor the
        // decoder.
        if (payload.Length > limits.MaxPayloadBytes) throw new InvalidDataException($"payload of {payload.Length} bytes is over the limit");
        // Our own writer's layout reads straight from the bytes; anything else goes the full way below.
        if (direct && NrbfDirectReader.TryRead(payload.Span, shape, limits, out var value)) return value;
        using var stream = new ReadOnlyMemoryStream(payload);
        var root = NrbfDecoder.Decode(stream, decoderOptions, leaveOpen: true);
        return new NrbfReader(limits).Map(root, shape, 0);
    }

    /// <summary>
    /// Maps one record to the type its shape asks for. Depth starts at 0 for the root and is raised
    /// by the callers that descend, so it bounds the recursion on the stack.
    /// </summary>
    object? Map(SerializationRecord? record, RecordShape shape, int depth)
    {
        // Tested before the null check, so even a null one level below the limit fails the read. A
        // depth equal to MaxDepth still passes.
        if (depth > limits.MaxDepth) throw new InvalidDataException("records nest too deep");
        // Null passes for any shape kind here; callers that can't accept one, such as the enum
        // case in MapArray, must test the result themselves.
        if (record == null || record.RecordType == SerializationRecordType.ObjectNull) return null;
        // The last arm compares exact runtime types, so a stored short is refused where an int is
        // expected instead of being widened.
        return shape.Kind switch
        {
            ShapeKind.Record => MapRecord(record, shape, depth),
            ShapeKind.Enum => MapEnum(record, shape),
            ShapeKind.List => MapList(record, shape, depth),
            ShapeKind.Array => MapArray(record, shape.Element!, -1, depth),
            ShapeKind.String => record is PrimitiveTypeRecord<string> s ? s.Value : throw Mismatch(record, shape),
            _ => record is PrimitiveTypeRecord p && p.Value.GetType() == shape.Type ? p.Value : throw Mismatch(record, shape),
        };
    }

    object MapRecord(SerializationRecord record, RecordShape shape, int depth)
    {
        // The class name is checked before the lookup and before anything is created, so the
        // stream can't choose which type gets built; only the shape does.
        if (record is not ClassRecord cls || !NameIs(cls.TypeName, shape.StoredName)) throw Mismatch(record, shape);
        // An id may have been built under another shape, so the type of the known object is
        // checked before it is handed out. SetValue would otherwise be given an object that
        // doesn't fit the field.
        if (built.TryGetValue(cls.Id, out var known))
            return known.GetType() == shape.Type ? known : throw Mismatch(record, shape);
        var value = shape.CreateRecord();
        built.Add(cls.Id, value); // before the fields, so a graph that points back at itself closes
        foreach (var f in shape.Fields)
        {
            if (!cls.HasMember(f.Name)) continue; // saved before the field existed: keep the default
            f.Info.SetValue(value, ReadMember(cls, f, depth + 1));
        }
        return value;
    }

    /// <summary>
    /// Reads one field's value. The depth passed in already counts this level, so the default case
    /// hands it on unchanged. Scalars are taken raw and never reach Map.
    /// </summary>
    object? ReadMember(ClassRecord owner, FieldShape field, int depth)
    {
        var shape = field.Shape;
        switch (shape.Kind)
        {
            case ShapeKind.Enum when field.StoredAsInt:
                // Kept as an int; files written before that hold an enum record there.
                var stored = owner.GetRawValue(field.Name);
                // Enum.ToObject takes any number, so a value with no named constant is kept as it
                // is, not refused.
                if (stored is int number) return Enum.ToObject(shape.Type, number);
                if (stored is SerializationRecord asRecord) return MapEnum(asRecord, shape);
                throw new InvalidDataException($"member {field.Name} is not an int");
            case ShapeKind.Primitive:
                var raw = owner.GetRawValue(field.Name);
                // A null or a value of another type fails the read; there is no conversion. A
                // missing member never gets here, because MapRecord skips it.
                return raw != null && raw.GetType() == shape.Type ? raw : throw new InvalidDataException($"member {field.Name} is not a {shape.Type.Name}");
            case ShapeKind.String:
                var text = owner.GetRawValue(field.Name);
                // Unlike a primitive, a string may be null, and the null is stored in the field
                // over any default the constructor set.
                return text is null or string ? text : throw new InvalidDataException($"member {field.Name} is not a string");
            case ShapeKind.Enum:
                var member = owner.GetRawValue(field.Name);
                if (member is SerializationRecord r) return MapEnum(r, shape);
                throw new InvalidDataException($"member {field.Name} is not a {shape.StoredName}");
            default:
                return Map(owner.GetSerializationRecord(field.Name), shape, depth);
        }
    }

    /// <summary>
    /// Unpacks an enum record by reading its single "value__" member. It needs no depth or id
    /// tracking, since it holds no other records and yields a plain value.
    /// </summary>
    static object MapEnum(SerializationRecord record, RecordShape shape)
    {
        if (record is not ClassRecord cls || !NameIs(cls.TypeName, shape.StoredName) || !cls.HasMember("value__")) throw Mismatch(record, shape);
        var raw = cls.GetRawValue("value__");
        // The stored number must have exactly the enum's underlying type: a byte-based enum
        // refuses an int even when the number would fit.
        if (raw == null || raw.GetType() != Enum.GetUnderlyingType(shape.Type)) throw Mismatch(record, shape);
        return Enum.ToObject(shape.Type, raw);
    }

    /// <summary>
    /// Rebuilds a list from its stored backing array and count. The items sit two levels below the
    /// list, because the backing array takes a level of its own.
    /// </summary>
    object MapList(SerializationRecord record, RecordShape shape, int depth)
    {
        if (record is not ClassRecord cls || !IsListOf(cls.TypeName, shape.Element!)) throw Mismatch(record, shape);
        if (built.TryGetValue(cls.Id, out var known))
            return known.GetType() == shape.Type ? known : throw Mismatch(record, shape);
        if (!cls.HasMember("_items") || !cls.HasMember("_size")) throw new InvalidDataException("list without _items or _size");
        // Negative sizes must stop here, because MapArray reads a negative count as a request for
        // the whole array.
        if (cls.GetRawValue("_size") is not int size || size < 0) throw new InvalidDataException("list _size is not a count");
        var itemsRecord = cls.GetSerializationRecord("_items");
        var list = (IList)Activator.CreateInstance(shape.Type)!;
        // Registered while still empty, so an item that points back at this list finds it instead
        // of starting the mapping again.
        built.Add(cls.Id, list);
        if (itemsRecord == null)
        {
            // A missing backing array is accepted only for an empty list.
            if (size != 0) throw new InvalidDataException("list counts items it does not have");
            return list;
        }
        // Passing size drops the spare slots. With a backing array of 4 and a _size of 3, three
        // items come back and the fourth slot is never mapped.
        var items = MapArray(itemsRecord, shape.Element!, size, depth + 1);
        foreach (var item in items) list.Add(item);
        return list;
    }

    /// <summary>
    /// A one-dimensional array of <paramref name="element"/>; <paramref name="count"/> ≥ 0 takes
    /// only that many leading items (a list's backing array is longer than the list).
    /// </summary>
    Array MapArray(SerializationRecord record, RecordShape element, int count, int depth)
    {
        if (depth > limits.MaxDepth) throw new InvalidDataException("records nest too deep");
        // Rank is checked before Lengths[0] is used, so the single length read below describes the
        // whole array.
        if (record is not ArrayRecord array || array.Rank != 1)
            throw new InvalidDataException($"expected an array of {element.StoredName}");
        int length = array.Lengths[0];
        if (count > length) throw new InvalidDataException($"list _size {count} is beyond its {length} items");
        // A negative count, as Map passes for a plain array, means every item.
        if (count < 0) count = length;
        // The decoder allocates the whole declared length when asked for the items: budget it first.
        elementsLeft -= (long)length + count;
        if (elementsLeft < 0) throw new InvalidDataException("more elements than a read allows");

        var result = Array.CreateInstance(element.Type, count);
        switch (element.Kind)
        {
            case ShapeKind.Primitive:
                var prims = PrimitiveItems(array, element);
                Array.Copy(prims, result, count);
                break;
            case ShapeKind.String:
                if (array is not SZArrayRecord<string> strings) throw new InvalidDataException("expected an array of strings");
                Array.Copy(strings.GetArray(allowNulls: true), result, count);
                break;
            default:
                // The decoder's record type only says that the items are records, so the element's
                // class name is compared as well. Each item is then checked again by Map.
                if (array is not SZArrayRecord<SerializationRecord> records || !array.TypeName.IsSZArray
                    || !NameIs(array.TypeName.GetElementType(), element.StoredName))
                    throw new InvalidDataException($"expected an array of {element.StoredName}");
                var items = records.GetArray(allowNulls: true);
                for (int i = 0; i < count; i++)
                {
                    var value = Map(items[i], element, depth + 1);
                    // SetValue would turn a null into the enum's zero value without complaint, so
                    // the null is caught before it is stored.
                    if (value == null && element.Kind == ShapeKind.Enum) throw new InvalidDataException("null in an array of enums");
                    result.SetValue(value, i);
                }
                break;
        }
        return result;
    }

    /// <summary>
    /// Pairs the expected primitive kind with the matching typed record. When the two disagree no
    /// arm matches and the read fails, so an array of floats is never converted to ints.
    /// </summary>
    static Array PrimitiveItems(ArrayRecord array, RecordShape element) => element.Primitive switch
    {
        PrimitiveKind.Int32 when array is SZArrayRecord<int> a => a.GetArray(),
        PrimitiveKind.Single when array is SZArrayRecord<float> a => a.GetArray(),
        PrimitiveKind.Int64 when array is SZArrayRecord<long> a => a.GetArray(),
        PrimitiveKind.Boolean when array is SZArrayRecord<bool> a => a.GetArray(),
        PrimitiveKind.Double when array is SZArrayRecord<double> a => a.GetArray(),
        PrimitiveKind.Byte when array is SZArrayRecord<byte> a => a.GetArray(),
        PrimitiveKind.SByte when array is SZArrayRecord<sbyte> a => a.GetArray(),
        PrimitiveKind.Int16 when array is SZArrayRecord<short> a => a.GetArray(),
        PrimitiveKind.UInt16 when array is SZArrayRecord<ushort> a => a.GetArray(),
        PrimitiveKind.UInt32 when array is SZArrayRecord<uint> a => a.GetArray(),
        PrimitiveKind.UInt64 when array is SZArrayRecord<ulong> a => a.GetArray(),
        _ => throw new InvalidDataException($"expected an array of {element.StoredName}"),
    };

    // Assembly names are not compared: a record is known by its class name.
    static bool NameIs(TypeName name, string storedName) => name.FullName == storedName;

    /// <summary>
    /// The argument's assembly is ignored, as in NameIs, so a list matches on its generic
    /// definition and its element's class name alone.
    /// </summary>
    static bool IsListOf(TypeName name, RecordShape element) =>
        name.IsConstructedGenericType
        && name.GetGenericTypeDefinition().FullName == "System.Collections.Generic.List`1"
        && name.GetGenericArguments() is [var arg]
        && arg.FullName == element.StoredName;

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions. If
    /// asking for the type name fails, the record type is reported, and the caller still gets an
    /// InvalidDataException.
    /// </summary>
    static InvalidDataException Mismatch(SerializationRecord record, RecordShape shape)
    {
        string found;
        try { found = record.TypeName.FullName; } catch { found = record.RecordType.ToString(); }
        return new InvalidDataException($"expected {shape.StoredName}, found {found}");
    }
}

/// <summary>A seekable read-only view of bytes we already hold, so nothing is copied to decode them.</summary>
internal sealed class ReadOnlyMemoryStream(ReadOnlyMemory<byte> data) : Stream
{
    /// <summary>
    /// Stays between 0 and the data's length, which is an int, so the narrowing casts below lose
    /// nothing.
    /// </summary>
    long position;
    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => data.Length;
    /// <summary>
    /// Out-of-range positions are pulled to the nearest end: with 10 bytes, setting 15 gives 10 and
    /// setting -3 gives 0.
    /// </summary>
    public override long Position { get => position; set => position = Math.Clamp(value, 0, data.Length); }
    public override void Flush() { }
    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
    public override int Read(Span<byte> buffer)
    {
        // May return fewer bytes than asked: at position 8 of 10, a 4-byte buffer gets 2. The next
        // call returns 0, which marks the end of the stream.
        int n = (int)Math.Min(buffer.Length, data.Length - position);
        if (n <= 0) return 0;
        data.Span.Slice((int)position, n).CopyTo(buffer);
        position += n;
        return n;
    }
    public override int ReadByte() => position < data.Length ? data.Span[(int)position++] : -1;
    /// <summary>
    /// The last arm measures from the end, so with 10 bytes an offset of -2 lands on 8.
    /// </summary>
    public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
    {
        SeekOrigin.Begin => offset,
        SeekOrigin.Current => position + offset,
        _ => data.Length + offset,
    };
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
