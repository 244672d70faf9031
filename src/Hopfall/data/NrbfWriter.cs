/*
 * Serializes an object graph breadth first, using a queue instead of recursion for objects reached
 * by reference. Run gives the root an id, writes the header, then writes queued objects until none
 * are left; writing one may queue more through Reference. Primitives, enums and new strings go
 * inline inside the record that holds them. One counter supplies the ids of objects, strings,
 * enums and libraries, and the dictionaries remember which of these, and which class layouts, have
 * already been given out. Library records must precede any record that names them, so each
 * top-level writer emits them before its own first byte.
 */
using System.Globalization;
using System.Collections;
using System.Text;

namespace Hopfall;

/// <summary>
/// Writes a graph of our records as an MS-NRBF stream: the binary object-graph form of the
/// game's saves and data files. Objects reached through fields go out as references and follow
/// at top level; enums are small inline records with one "value__" member, as that form keeps them.
/// </summary>
internal sealed class NrbfWriter
{
    // Record type codes of the format.
    const byte SerializedStreamHeader = 0, ClassWithId = 1, SystemClassWithMembersAndTypes = 4,
        ClassWithMembersAndTypes = 5, BinaryObjectString = 6, BinaryArray = 7, MemberReference = 9,
        ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12, ObjectNullMultiple256 = 13,
        ObjectNullMultiple = 14, ArraySinglePrimitive = 15, ArraySingleString = 17;

    // Member kinds.
    const byte TypePrimitive = 0, TypeString = 1, TypeSystemClass = 3, TypeClass = 4, TypeStringArray = 6, TypePrimitiveArray = 7;

    readonly BinaryWriter w;
    /// <summary>
    /// The next free id, shared by everything that carries one, so no two records in a stream get
    /// the same number. The root takes 1.
    /// </summary>
    int nextId = 1;
    /// <summary>
    /// Compared by reference, not by Equals: two equal but separate objects get two ids, and one
    /// object reached twice gets a single id.
    /// </summary>
    readonly Dictionary<object, int> objectIds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Compared by content, so equal texts are written once even when they are different string
    /// instances.
    /// </summary>
    readonly Dictionary<string, int> stringIds = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> libraryIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a shape to the id of the first object written with it, whose record carries the full
    /// member description. Comparing by reference works because RecordShape.For gives one shape per
    /// type.
    /// </summary>
    readonly Dictionary<RecordShape, int> classIds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Objects that have an id but are not yet written. References to them may already be in the
    /// stream, so every entry must be written before MessageEnd.
    /// </summary>
    readonly Queue<(object Value, RecordShape Shape, int Id)> pending = new();

    /// <summary>
    /// UTF-8 without a byte order mark. The writer leaves the stream open, so closing it is up to
    /// the caller of Write.
    /// </summary>
    NrbfWriter(Stream stream) => w = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);

    /// <summary>Writes <paramref name="root"/> (a record, list or array) and everything it reaches.</summary>
    public static void Write(Stream stream, object root, RecordShape shape)
    {
        // Other kinds are only ever written inside another record, so they can't stand as the
        // root.
        if (shape.Kind is not (ShapeKind.Record or ShapeKind.List or ShapeKind.Array))
            throw new NotSupportedException($"a stored graph starts at a record, list or array, not {shape.Type}");
        var writer = new NrbfWriter(stream);
        writer.Run(root, shape);
    }

    void Run(object root, RecordShape shape)
    {
        // Comes before the header because the header names the root's id. It also queues the root,
        // which gives the loop below its first item.
        int rootId = Reference(root, shape);
        w.Write(SerializedStreamHeader);
        w.Write(rootId);
        w.Write(-1); // header id
        w.Write(1);  // major version
        w.Write(0);  // minor version
        // Terminates on cyclic graphs too, because Reference queues an object only the first time
        // it meets it.
        while (pending.Count > 0)
        {
            var (value, s, id) = pending.Dequeue();
            switch (s.Kind)
            {
                case ShapeKind.Record: WriteRecord(value, s, id); break;
                case ShapeKind.List: WriteList((IList)value, s, id); break;
                default: WriteArray((Array)value, s.Element!, id); break;
            }
        }
        w.Write(MessageEnd);
        w.Flush();
    }

    /// <summary>The id of an object that is, or will be, written at top level.</summary>
    int Reference(object value, RecordShape shape)
    {
        // The shape alone decides which fields are written, so an object of a derived type would
        // lose its own fields without notice. The exact match turns that into an error.
        if (value.GetType() != shape.Type)
            throw new NotSupportedException($"{shape.Type} field holds a {value.GetType()}; stored fields hold exactly their declared type");
        if (objectIds.TryGetValue(value, out int id)) return id;
        id = nextId++;
        // The id is recorded before the object is written, so an object that refers to itself,
        // directly or through others, finds its id here.
        objectIds.Add(value, id);
        pending.Enqueue((value, shape, id));
        return id;
    }

    // ---- top-level records ----

    void WriteRecord(object value, RecordShape shape, int id)
    {
        EnsureLibrary(shape.Assembly);
        var members = shape.StoredMembers;
        // These calls may write library records of their own, so they must finish before the class
        // record starts; one in the middle would break it. Fields stored as ints name no class and
        // need no library.
        foreach (var f in members) if (!f.StoredAsInt) EnsureLibraryFor(f.Shape);
        if (!WriteClassWithId(shape, id))
        {
            w.Write(ClassWithMembersAndTypes);
            WriteClassInfo(id, shape.StoredName, members.Length);
            foreach (var f in members) w.Write(f.Name);
            // Three passes, because the format groups all the names, then all the type codes, then
            // all the extra type details, instead of keeping them together per member.
            foreach (var f in members) w.Write(f.StoredAsInt ? TypePrimitive : MemberTypeOf(f.Shape));
            foreach (var f in members)
            {
                if (f.StoredAsInt) w.Write((byte)PrimitiveKind.Int32);
                else WriteAdditionalInfo(f.Shape);
            }
            w.Write(libraryIds[shape.Assembly]);
        }
        foreach (var f in members)
        {
            // The listener's value is never read from the object; a null goes out in its place so
            // the values stay in step with the member names.
            if (f.Shape.Kind == ShapeKind.Listener) w.Write(ObjectNull);
            else if (f.StoredAsInt) w.Write(Convert.ToInt32(f.Info.GetValue(value), System.Globalization.CultureInfo.InvariantCulture));
            else WriteMember(f.Shape, f.Info.GetValue(value));
        }
    }

    /// <summary>
    /// Writes a list as a class with three members: its backing array, its count and its version.
    /// The array itself follows later from the queue.
    /// </summary>
    void WriteList(IList list, RecordShape shape, int id)
    {
        var element = shape.Element!;
        EnsureLibraryFor(element);
        if (!WriteClassWithId(shape, id))
        {
            w.Write(SystemClassWithMembersAndTypes);
            WriteClassInfo(id, shape.StoredName, 3);
            w.Write("_items"); w.Write("_size"); w.Write("_version");
            w.Write(ItemsMemberType(element)); w.Write(TypePrimitive); w.Write(TypePrimitive);
            WriteItemsAdditionalInfo(element);
            w.Write((byte)PrimitiveKind.Int32);
            w.Write((byte)PrimitiveKind.Int32);
        }
        // The backing array has the list's capacity; only the first _size items count.
        var items = Array.CreateInstance(element.Type, GetCapacity(list));
        list.CopyTo(items, 0);
        int itemsId = nextId++;
        // Queued directly and not through Reference, because this array was just made and nothing
        // else can point at it.
        pending.Enqueue((items, RecordShape.For(items.GetType()), itemsId));
        w.Write(MemberReference); w.Write(itemsId);
        w.Write(list.Count);
        w.Write(0); // _version: nothing reads it back
    }

    /// <summary>
    /// The non-generic IList has no Capacity, so it is read by reflection from the concrete list
    /// type.
    /// </summary>
    static int GetCapacity(IList list) => (int)list.GetType().GetProperty(nameof(List<int>.Capacity))!.GetValue(list)!;

    /// <summary>
    /// Chooses the array record by element kind. Primitive items go out as bare values with no
    /// per-item record code; strings and classes go through WriteItems, where nulls can be packed.
    /// </summary>
    void WriteArray(Array items, RecordShape element, int id)
    {
        switch (element.Kind)
        {
            case ShapeKind.Primitive:
                w.Write(ArraySinglePrimitive);
                w.Write(id); w.Write(items.Length);
                w.Write((byte)element.Primitive);
                for (int i = 0; i < items.Length; i++) WritePrimitive(element.Primitive, items.GetValue(i)!);
                break;
            case ShapeKind.String:
                w.Write(ArraySingleString);
                w.Write(id); w.Write(items.Length);
                WriteItems(items, element);
                break;
            default:
                // Must come before the array's record code, since it may write a library record
                // itself and the array refers to that library's id below.
                EnsureLibrary(element.Assembly);
                w.Write(BinaryArray);
                w.Write(id);
                w.Write((byte)0); // single-dimensional
                w.Write(1);       // rank
                w.Write(items.Length);
                w.Write(TypeClass);
                w.Write(element.StoredName);
                w.Write(libraryIds[element.Assembly]);
                WriteItems(items, element);
                break;
        }
    }

    /// <summary>
    /// Writes items in order and holds back runs of nulls until a real item or the end of the
    /// array, so a run costs one record instead of one per slot.
    /// </summary>
    void WriteItems(Array items, RecordShape element)
    {
        int nulls = 0;
        for (int i = 0; i < items.Length; i++)
        {
            var item = items.GetValue(i);
            if (item == null) { nulls++; continue; }
            FlushNulls(ref nulls);
            WriteMember(element, item);
        }
        // A run that reaches the end has no later item to flush it; without this call the array
        // would hold fewer items than its declared length.
        FlushNulls(ref nulls);
    }

    /// <summary>
    /// Picks the shortest form for the run: 1 null is a lone code, 2 to 255 add a byte count, and
    /// 256 or more need a full int because 256 no longer fits in a byte. Resets the caller's
    /// counter.
    /// </summary>
    void FlushNulls(ref int count)
    {
        if (count == 0) return;
        if (count == 1) w.Write(ObjectNull);
        else if (count < 256) { w.Write(ObjectNullMultiple256); w.Write((byte)count); }
        else { w.Write(ObjectNullMultiple); w.Write(count); }
        count = 0;
    }

    /// <summary>Later objects of a class already described point back at the first one's metadata.</summary>
    bool WriteClassWithId(RecordShape shape, int id)
    {
        // True means the short header is written and only values should follow. False means this
        // id is now registered as the class's description, so the caller must write the full
        // description at once.
        if (classIds.TryGetValue(shape, out int metadataId))
        {
            w.Write(ClassWithId); w.Write(id); w.Write(metadataId);
            return true;
        }
        classIds.Add(shape, id);
        return false;
    }

    void WriteClassInfo(int id, string name, int memberCount)
    {
        w.Write(id); w.Write(name); w.Write(memberCount);
    }

    // ---- members ----

    void WriteMember(RecordShape shape, object? value)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Primitive:
                WritePrimitive(shape.Primitive, value!);
                return;
            case ShapeKind.Enum:
                WriteEnum(shape, value!);
                return;
        }
        if (value == null) { w.Write(ObjectNull); return; }
        if (shape.Kind == ShapeKind.String)
        {
            var text = (string)value;
            // The first use of a text carries the characters and later uses only its id. Ordinal
            // comparison keeps texts that differ only in case apart.
            if (stringIds.TryGetValue(text, out int known)) { w.Write(MemberReference); w.Write(known); return; }
            int id = nextId++;
            stringIds.Add(text, id);
            w.Write(BinaryObjectString); w.Write(id); w.Write(text);
            return;
        }
        // The object itself is not written here. Reference hands out its id and queues it if it is
        // new, so deep graphs don't deepen the call stack.
        w.Write(MemberReference);
        w.Write(Reference(value, shape));
    }

    /// <summary>
    /// Each enum value takes a fresh id, even when it reuses a known class description. The library
    /// must already be written, because this runs in the middle of another record.
    /// </summary>
    void WriteEnum(RecordShape shape, object value)
    {
        int id = nextId++;
        if (!WriteClassWithId(shape, id))
        {
            w.Write(ClassWithMembersAndTypes);
            WriteClassInfo(id, shape.StoredName, 1);
            w.Write("value__");
            w.Write(TypePrimitive);
            w.Write((byte)shape.Primitive);
            w.Write(libraryIds[shape.Assembly]);
        }
        // Converts to the underlying type, so WritePrimitive gets a number whose type agrees with
        // the kind announced in the metadata.
        WritePrimitive(shape.Primitive, Convert.ChangeType(value, Enum.GetUnderlyingType(shape.Type), CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The casts unbox, so the value must already have the type that kind names; a boxed int passed
    /// as Int64 throws instead of widening.
    /// </summary>
    void WritePrimitive(PrimitiveKind kind, object value)
    {
        switch (kind)
        {
            case PrimitiveKind.Boolean: w.Write((bool)value); break;
            case PrimitiveKind.Byte: w.Write((byte)value); break;
            case PrimitiveKind.SByte: w.Write((sbyte)value); break;
            case PrimitiveKind.Int16: w.Write((short)value); break;
            case PrimitiveKind.UInt16: w.Write((ushort)value); break;
            case PrimitiveKind.Int32: w.Write((int)value); break;
            case PrimitiveKind.UInt32: w.Write((uint)value); break;
            case PrimitiveKind.Int64: w.Write((long)value); break;
            case PrimitiveKind.UInt64: w.Write((ulong)value); break;
            case PrimitiveKind.Single: w.Write((float)value); break;
            case PrimitiveKind.Double: w.Write((double)value); break;
            default: throw new NotSupportedException(kind.ToString());
        }
    }

    /// <summary>
    /// The code chosen here tells a reader what extra detail to expect, so it must agree with what
    /// WriteAdditionalInfo writes for the same shape.
    /// </summary>
    internal static byte MemberTypeOf(RecordShape shape) => shape.Kind switch
    {
        ShapeKind.Primitive => TypePrimitive,
        ShapeKind.String => TypeString,
        ShapeKind.List or ShapeKind.Listener => TypeSystemClass,
        ShapeKind.Array => ItemsMemberType(shape.Element!),
        _ => TypeClass,
    };

    /// <summary>
    /// Strings add nothing, primitives add their kind, system classes add a name, and user classes
    /// add a name and a library id. The library lookup throws if EnsureLibraryFor was not called
    /// first.
    /// </summary>
    void WriteAdditionalInfo(RecordShape shape)
    {
        switch (shape.Kind)
        {
            case ShapeKind.Primitive: w.Write((byte)shape.Primitive); break;
            case ShapeKind.String: break;
            case ShapeKind.List or ShapeKind.Listener: w.Write(shape.StoredName); break;
            case ShapeKind.Array: WriteItemsAdditionalInfo(shape.Element!); break;
            default: w.Write(shape.StoredName); w.Write(libraryIds[shape.Assembly]); break;
        }
    }

    /// <summary>
    /// Type code for a member that holds an array of this element. It serves both array fields and
    /// a list's _items, so the two are described alike.
    /// </summary>
    internal static byte ItemsMemberType(RecordShape element) => element.Kind switch
    {
        ShapeKind.Primitive => TypePrimitiveArray,
        ShapeKind.String => TypeStringArray,
        _ => TypeClass,
    };

    void WriteItemsAdditionalInfo(RecordShape element)
    {
        switch (element.Kind)
        {
            case ShapeKind.Primitive: w.Write((byte)element.Primitive); break;
            case ShapeKind.String: break;
            // The name is that of the array, not the element: an element stored as "Item" is
            // described as "Item[]".
            default: w.Write(element.StoredName + "[]"); w.Write(libraryIds[element.Assembly]); break;
        }
    }

    // ---- libraries ----

    void EnsureLibraryFor(RecordShape shape)
    {
        if (shape.IsUserClass) EnsureLibrary(shape.Assembly);
        else if (shape.Kind == ShapeKind.Array && shape.Element!.IsUserClass) EnsureLibrary(shape.Element.Assembly);
    }

    /// <summary>Libraries go out at top level, before the first record that names them.</summary>
    void EnsureLibrary(string assembly)
    {
        if (libraryIds.ContainsKey(assembly)) return;
        int id = nextId++;
        // Each assembly is written once per stream; later records look up its id here.
        libraryIds.Add(assembly, id);
        w.Write(BinaryLibrary); w.Write(id); w.Write(assembly);
    }
}
