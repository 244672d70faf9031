using System.Buffers.Binary;
using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;

namespace Hopfall;

/// <summary>
/// Reads the layout our own writer puts out straight from the bytes into records, without building
/// the decoder's record graph first (that graph costs more than the whole read). It is strict: it
/// takes only that exact layout (every member named and typed as the record declares it, each
/// object referenced once, nothing after the end) and answers "not mine" on anything else, even a
/// stream the full reader would accept. The full reader then decides, so what is accepted or
/// refused, and why, stays its call; this one only answers early for the streams it fully knows.
/// </summary>
internal ref struct NrbfDirectReader
{
    const byte ClassWithId = 1, SystemClassWithMembersAndTypes = 4, ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6, BinaryArray = 7, MemberReference = 9, ObjectNull = 10, MessageEnd = 11,
        BinaryLibrary = 12, ObjectNullMultiple256 = 13, ObjectNullMultiple = 14, ArraySinglePrimitive = 15,
        ArraySingleString = 17;
    const byte TypePrimitive = 0, TypeClass = 4;

    static readonly UTF8Encoding strictUtf8 = new(false, throwOnInvalidBytes: true);
    static readonly ConcurrentDictionary<RecordShape, HashSet<string>> assembliesOf = new(ReferenceEqualityComparer.Instance);

    /// <summary>"Not mine": the full reader takes over.</summary>
    sealed class Unsure : Exception;
    static readonly Unsure unsure = new();

    enum Slot : byte { Root, Field, Item, ListItems }

    /// <summary>An object referenced before it is written: what it must be and where it goes.</summary>
    readonly record struct Awaited(RecordShape Shape, int Depth, Slot Slot, object? Owner, FieldShape? Field, int Index);

    readonly ReadOnlySpan<byte> data;
    int pos;
    readonly ReadLimits limits;
    long elementsLeft;
    readonly HashSet<string> assemblies;
    readonly HashSet<int> ids = new();
    readonly Dictionary<int, Awaited> awaited = new();
    readonly Dictionary<int, string> libraries = new();
    readonly Dictionary<int, RecordShape> classes = new();
    Dictionary<int, string>? strings;
    List<(IList List, Array Items)>? lists;
    object? root;

    NrbfDirectReader(ReadOnlySpan<byte> data, RecordShape shape, ReadLimits limits)
    {
        this.data = data;
        this.limits = limits;
        elementsLeft = limits.MaxElements;
        assemblies = assembliesOf.GetOrAdd(shape, Assemblies);
    }

    /// <summary>The graph as <paramref name="shape"/>'s type when the stream is plainly ours; false leaves the call to the full reader.</summary>
    public static bool TryRead(ReadOnlySpan<byte> payload, RecordShape shape, ReadLimits limits, out object? value)
    {
        value = null;
        if (!BitConverter.IsLittleEndian || shape.Kind is not (ShapeKind.Record or ShapeKind.List or ShapeKind.Array)) return false;
        try
        {
            var reader = new NrbfDirectReader(payload, shape, limits);
            value = reader.Run(shape);
            return true;
        }
        catch (Exception)
        {
            // Whatever went wrong here, the full reader reads it again and gives the verdict.
            value = null;
            return false;
        }
    }

    object Run(RecordShape shape)
    {
        Expect(0); // stream header
        if (Int32() != 1 || Int32() != -1 || Int32() != 1 || Int32() != 0) throw unsure;
        awaited.Add(1, new Awaited(shape, 0, Slot.Root, null, null, 0));
        while (true)
        {
            byte kind = Byte();
            if (kind == MessageEnd) break;
            if (kind == BinaryLibrary)
            {
                int id = NewId();
                var name = Text();
                if (!assemblies.Contains(name)) throw unsure;
                libraries.Add(id, name);
                continue;
            }
            TopLevel(kind);
        }
        if (pos != data.Length || awaited.Count != 0 || root == null) throw unsure;
        if (lists != null)
            foreach (var (list, items) in lists)
                for (int i = 0; i < items.Length; i++) list.Add(items.GetValue(i));
        return root;
    }

    /// <summary>An object at top level: it must be one a member already points at, of the shape that member wants.</summary>
    void TopLevel(byte kind)
    {
        int at = pos;
        int id = Int32(); // taken as a new id again where the record is read
        if (!awaited.Remove(id, out var want)) throw unsure;
        // Conservative: well inside the nesting the full reader allows, the rest is its call.
        if (want.Depth + 3 > limits.MaxDepth) throw unsure;
        pos = at;
        object value;
        switch (want.Shape.Kind)
        {
            case ShapeKind.Record: value = RecordOf(kind, want.Shape, want.Depth); break;
            case ShapeKind.List: value = ListOf(kind, want.Shape, want.Depth); break;
            // A list's backing array is longer than the list: only its first items count.
            case ShapeKind.Array: value = ArrayOf(kind, want.Shape.Element!, want.Slot == Slot.ListItems ? want.Index : -1, want.Depth); break;
            default: throw unsure;
        }
        Place(want, value);
    }

    void Place(in Awaited want, object value)
    {
        switch (want.Slot)
        {
            case Slot.Root: root = value; break;
            case Slot.Field: want.Field!.Info.SetValue(want.Owner, value); break;
            case Slot.Item: ((Array)want.Owner!).SetValue(value, want.Index); break;
            default:
                // Its items may still be on their way: the list is filled at the end.
                (lists ??= new()).Add(((IList)want.Owner!, (Array)value));
                break;
        }
    }

    /// <summary>Where a member's object will go once it is read; each object may be pointed at only once.</summary>
    void Await(int id, RecordShape shape, int depth, Slot slot, object owner, FieldShape? field, int index)
    {
        if (id <= 0 || ids.Contains(id) || !awaited.TryAdd(id, new Awaited(shape, depth, slot, owner, field, index))) throw unsure;
    }

    // ---- records ----

    object RecordOf(byte kind, RecordShape shape, int depth)
    {
        ClassHeader(kind, shape, out _);
        var value = shape.CreateRecord();
        foreach (var f in shape.StoredMembers)
        {
            var s = f.Shape;
            if (s.Kind == ShapeKind.Listener) { Expect(ObjectNull); continue; }
            object? member;
            if (f.StoredAsInt) member = Enum.ToObject(s.Type, Int32());
            else switch (s.Kind)
            {
                case ShapeKind.Primitive: member = Primitive(s.Primitive); break;
                case ShapeKind.String: member = StringMember(); break;
                case ShapeKind.Enum: member = EnumOf(s); break;
                default:
                    byte b = Byte();
                    if (b == ObjectNull) { member = null; break; }
                    if (b != MemberReference) throw unsure;
                    Await(Int32(), s, depth + 1, Slot.Field, value, f, 0);
                    continue;
            }
            f.Info.SetValue(value, member);
        }
        return value;
    }

    /// <summary>A class record's description, in full or as a pointer to an earlier one of the same class.</summary>
    void ClassHeader(byte kind, RecordShape shape, out int id)
    {
        id = NewId();
        if (kind == ClassWithId)
        {
            if (!classes.TryGetValue(Int32(), out var described) || described != shape) throw unsure;
            return;
        }
        if (kind != (shape.Kind == ShapeKind.List ? SystemClassWithMembersAndTypes : ClassWithMembersAndTypes)) throw unsure;
        // The description is the very bytes our writer puts out, but for the library ids in it.
        var form = forms.GetOrAdd(shape, static s => ClassForm.Of(s));
        for (int i = 0; ; i++)
        {
            var part = form.Parts[i];
            if (!data[pos..].StartsWith(part)) throw unsure;
            pos += part.Length;
            if (i == form.Libraries.Length) break;
            Library(form.Libraries[i]);
        }
        classes.Add(id, shape);
    }

    static readonly ConcurrentDictionary<RecordShape, ClassForm> forms = new(ReferenceEqualityComparer.Instance);

    /// <summary>A class description as our writer spells it: fixed bytes around the library ids, which vary by stream.</summary>
    sealed class ClassForm
    {
        public byte[][] Parts = [];
        /// <summary>The assembly each library id between two parts must name.</summary>
        public string[] Libraries = [];

        public static ClassForm Of(RecordShape shape)
        {
            var parts = new List<byte[]>();
            var libraries = new List<string>();
            var ms = new MemoryStream();
            var w = new BinaryWriter(ms, new UTF8Encoding(false));
            void Library(string assembly)
            {
                w.Flush();
                parts.Add(ms.ToArray());
                ms.SetLength(0);
                libraries.Add(assembly);
            }
            void ItemsInfo(RecordShape element)
            {
                if (element.Kind == ShapeKind.Primitive) w.Write((byte)element.Primitive);
                else if (element.Kind != ShapeKind.String) { w.Write(element.StoredName + "[]"); Library(element.Assembly); }
            }
            w.Write(shape.StoredName);
            switch (shape.Kind)
            {
                case ShapeKind.List:
                    var element = shape.Element!;
                    w.Write(3);
                    w.Write("_items"); w.Write("_size"); w.Write("_version");
                    w.Write(NrbfWriter.ItemsMemberType(element)); w.Write(TypePrimitive); w.Write(TypePrimitive);
                    ItemsInfo(element);
                    w.Write((byte)PrimitiveKind.Int32); w.Write((byte)PrimitiveKind.Int32);
                    break;
                case ShapeKind.Enum:
                    w.Write(1);
                    w.Write("value__");
                    w.Write(TypePrimitive);
                    w.Write((byte)shape.Primitive);
                    Library(shape.Assembly);
                    break;
                default:
                    var members = shape.StoredMembers;
                    w.Write(members.Length);
                    foreach (var f in members) w.Write(f.Name);
                    foreach (var f in members) w.Write(f.StoredAsInt ? TypePrimitive : NrbfWriter.MemberTypeOf(f.Shape));
                    foreach (var f in members)
                    {
                        if (f.StoredAsInt) { w.Write((byte)PrimitiveKind.Int32); continue; }
                        var m = f.Shape;
                        switch (m.Kind)
                        {
                            case ShapeKind.Primitive: w.Write((byte)m.Primitive); break;
                            case ShapeKind.String: break;
                            case ShapeKind.List or ShapeKind.Listener: w.Write(m.StoredName); break;
                            case ShapeKind.Array: ItemsInfo(m.Element!); break;
                            default: w.Write(m.StoredName); Library(m.Assembly); break;
                        }
                    }
                    Library(shape.Assembly);
                    break;
            }
            w.Flush();
            parts.Add(ms.ToArray());
            return new ClassForm { Parts = parts.ToArray(), Libraries = libraries.ToArray() };
        }
    }

    object EnumOf(RecordShape shape)
    {
        ClassHeader(Byte(), shape, out _);
        return Enum.ToObject(shape.Type, Primitive(shape.Primitive));
    }

    object ListOf(byte kind, RecordShape shape, int depth)
    {
        ClassHeader(kind, shape, out _);
        var list = (IList)Activator.CreateInstance(shape.Type)!;
        Expect(MemberReference);
        int itemsId = Int32();
        int size = Int32();
        Int32(); // _version
        if (size < 0) throw unsure;
        Await(itemsId, RecordShape.For(shape.Element!.Type.MakeArrayType()), depth + 1, Slot.ListItems, list, null, size);
        return list;
    }

    // ---- arrays ----

    Array ArrayOf(byte kind, RecordShape element, int count, int depth)
    {
        NewId();
        if (kind == BinaryArray)
        {
            if (element.Kind is not (ShapeKind.Record or ShapeKind.Enum)) throw unsure;
            Expect(0); // single-dimensional
            if (Int32() != 1) throw unsure;
        }
        int length = Int32();
        if (length < 0 || length > data.Length - pos) throw unsure;
        if (count > length) throw unsure;
        if (count < 0) count = length;
        elementsLeft -= (long)length + count;
        if (elementsLeft < 0) throw unsure;

        switch (kind)
        {
            case ArraySinglePrimitive when element.Kind == ShapeKind.Primitive:
                Expect((byte)element.Primitive);
                return Primitives(element, length, count);
            case ArraySingleString when element.Kind == ShapeKind.String:
                var texts = new string?[count];
                for (int n = 0; n < length;)
                {
                    byte b = Byte();
                    int nulls = Nulls(b);
                    if (nulls > 0) { n += nulls; if (n > length) throw unsure; continue; }
                    var text = StringBody(b);
                    if (n < count) texts[n] = text;
                    n++;
                }
                return texts;
            case BinaryArray:
                Expect(TypeClass);
                Name(element.StoredName);
                Library(element.Assembly);
                var result = Array.CreateInstance(element.Type, count);
                if (element.Kind == ShapeKind.Enum)
                {
                    for (int i = 0; i < length; i++)
                    {
                        var e = EnumOf(element);
                        if (i < count) result.SetValue(e, i);
                    }
                    return result;
                }
                for (int n = 0; n < length;)
                {
                    byte b = Byte();
                    int nulls = Nulls(b);
                    if (nulls > 0) { n += nulls; if (n > length) throw unsure; continue; }
                    // Past a list's size the full reader never looks: not ours to judge.
                    if (b != MemberReference || n >= count) throw unsure;
                    Await(Int32(), element, depth + 1, Slot.Item, result, null, n);
                    n++;
                }
                return result;
            default: throw unsure;
        }
    }

    Array Primitives(RecordShape element, int length, int count)
    {
        int size = element.Primitive switch
        {
            PrimitiveKind.Boolean or PrimitiveKind.Byte or PrimitiveKind.SByte => 1,
            PrimitiveKind.Int16 or PrimitiveKind.UInt16 => 2,
            PrimitiveKind.Int32 or PrimitiveKind.UInt32 or PrimitiveKind.Single => 4,
            PrimitiveKind.Int64 or PrimitiveKind.UInt64 or PrimitiveKind.Double => 8,
            _ => throw unsure,
        };
        long bytes = (long)length * size;
        if (bytes > data.Length - pos) throw unsure;
        var source = data.Slice(pos, (int)bytes);
        pos += (int)bytes;
        if (element.Primitive == PrimitiveKind.Boolean && source.IndexOfAnyExcept((byte)0, (byte)1) >= 0) throw unsure;
        var result = Array.CreateInstance(element.Type, count);
        source[..(count * size)].CopyTo(MemoryMarshal.CreateSpan(ref MemoryMarshal.GetArrayDataReference(result), count * size));
        return result;
    }

    /// <summary>How many items a null code stands for (its run length is read here), or 0 when <paramref name="code"/> is no null.</summary>
    int Nulls(byte code) => code switch
    {
        ObjectNull => 1,
        ObjectNullMultiple256 => Positive(Byte()),
        ObjectNullMultiple => Positive(Int32()),
        _ => 0,
    };

    static int Positive(int n) => n > 0 ? n : throw unsure;

    // ---- members ----

    string? StringMember()
    {
        byte b = Byte();
        if (b == ObjectNull) return null;
        return StringBody(b);
    }

    string StringBody(byte b)
    {
        if (b == BinaryObjectString)
        {
            int id = NewId();
            var text = Text();
            (strings ??= new()).Add(id, text);
            return text;
        }
        if (b == MemberReference && strings != null && strings.TryGetValue(Int32(), out var known)) return known;
        throw unsure;
    }

    object Primitive(PrimitiveKind kind)
    {
        switch (kind)
        {
            case PrimitiveKind.Boolean:
                byte b = Byte();
                return b switch { 0 => false, 1 => true, _ => throw unsure };
            case PrimitiveKind.Byte: return Byte();
            case PrimitiveKind.SByte: return (sbyte)Byte();
            case PrimitiveKind.Int16: return BinaryPrimitives.ReadInt16LittleEndian(Take(2));
            case PrimitiveKind.UInt16: return BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
            case PrimitiveKind.Int32: return Int32();
            case PrimitiveKind.UInt32: return BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
            case PrimitiveKind.Int64: return BinaryPrimitives.ReadInt64LittleEndian(Take(8));
            case PrimitiveKind.UInt64: return BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
            case PrimitiveKind.Single: return BinaryPrimitives.ReadSingleLittleEndian(Take(4));
            case PrimitiveKind.Double: return BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
            default: throw unsure;
        }
    }

    void Library(string assembly)
    {
        if (!libraries.TryGetValue(Int32(), out var name) || name != assembly) throw unsure;
    }

    /// <summary>The assembly names a graph of <paramref name="shape"/> may declare.</summary>
    static HashSet<string> Assemblies(RecordShape shape)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<RecordShape>(ReferenceEqualityComparer.Instance);
        var todo = new Stack<RecordShape>();
        todo.Push(shape);
        while (todo.Count > 0)
        {
            var s = todo.Pop();
            if (!seen.Add(s)) continue;
            if (s.IsUserClass) names.Add(s.Assembly);
            if (s.Element != null) todo.Push(s.Element);
            foreach (var f in s.Fields) todo.Push(f.Shape);
        }
        return names;
    }

    // ---- bytes ----

    int NewId()
    {
        int id = Int32();
        if (id <= 0 || !ids.Add(id)) throw unsure;
        return id;
    }

    void Expect(byte b)
    {
        if (Byte() != b) throw unsure;
    }

    byte Byte() => pos < data.Length ? data[pos++] : throw unsure;

    int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    ReadOnlySpan<byte> Take(int n)
    {
        if (n > data.Length - pos) throw unsure;
        var s = data.Slice(pos, n);
        pos += n;
        return s;
    }

    /// <summary>A length-prefixed UTF-8 string; only the shortest length form and well-formed text are taken.</summary>
    string Text() => strictUtf8.GetString(Take(Length()));

    /// <summary>Compares a length-prefixed name with <paramref name="expected"/> without making a string of it.</summary>
    void Name(string expected)
    {
        var bytes = Take(Length());
        if (bytes.Length != expected.Length) throw unsure; // our names are ASCII
        for (int i = 0; i < bytes.Length; i++) if (bytes[i] != expected[i]) throw unsure;
    }

    int Length()
    {
        int value = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = Byte();
            if (shift == 28 && b > 0x07) throw unsure;
            value |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (b == 0 && shift > 0) throw unsure; // not the shortest form
                return value;
            }
        }
        throw unsure;
    }
}
