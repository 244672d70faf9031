using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Hopfall;

internal enum ShapeKind { Primitive, String, Enum, Record, List, Array, Listener }

/// <summary>Codes of the primitive kinds as both stored forms know them (values are the binary form's).</summary>
internal enum PrimitiveKind : byte
{
    None = 0, Boolean = 1, Byte = 2, Double = 6, Int16 = 7, Int32 = 8, Int64 = 9,
    SByte = 10, Single = 11, UInt16 = 14, UInt32 = 15, UInt64 = 16,
}

/// <summary>
/// What a stored type looks like: built once per C# type by reflection and shared by the
/// binary and JSON forms, so both see the same fields in the same order.
/// </summary>
internal sealed class RecordShape
{
    public Type Type { get; private init; } = null!;
    public ShapeKind Kind { get; private init; }
    /// <summary>Primitive kind; for an enum, its underlying kind.</summary>
    public PrimitiveKind Primitive { get; private init; }
    /// <summary>Class name in the stored forms (records, enums, primitives' system names, lists).</summary>
    public string StoredName { get; private set; } = "";
    public string Assembly { get; private set; } = "";
    public RecordShape? Element { get; private set; }
    public FieldShape[] Fields { get; private set; } = [];
    /// <summary>The members of the binary form: the fields, and the listener fields, which always go out empty.</summary>
    public FieldShape[] StoredMembers { get; private set; } = [];
    Func<object>? create;

    public bool IsUserClass => Kind is ShapeKind.Record or ShapeKind.Enum;

    /// <summary>A fresh record: its parameterless constructor when it has one (so unsaved fields keep their defaults), else blank.</summary>
    public object CreateRecord() => create!();

    /// <summary>"Name, Assembly" as a generic argument spells it.</summary>
    public string QualifiedName => StoredName + ", " + Assembly;

    static readonly ConcurrentDictionary<Type, RecordShape> cache = new();
    static readonly object buildGate = new();

    public static RecordShape For(Type type)
    {
        if (cache.TryGetValue(type, out var shape)) return shape;
        lock (buildGate)
        {
            if (cache.TryGetValue(type, out shape)) return shape;
            var building = new Dictionary<Type, RecordShape>();
            shape = Build(type, building);
            // Publish only whole shapes: a failed build leaves nothing half made behind.
            foreach (var pair in building) cache[pair.Key] = pair.Value;
            return shape;
        }
    }

    static RecordShape Build(Type type, Dictionary<Type, RecordShape> building)
    {
        if (cache.TryGetValue(type, out var known) || building.TryGetValue(type, out known)) return known;

        var prim = PrimitiveOf(type);
        if (prim != PrimitiveKind.None)
            return Add(building, new RecordShape { Type = type, Kind = ShapeKind.Primitive, Primitive = prim, StoredName = type.FullName!, Assembly = StorageSettings.CoreAssemblyName });
        if (type == typeof(string))
            return Add(building, new RecordShape { Type = type, Kind = ShapeKind.String, StoredName = "System.String", Assembly = StorageSettings.CoreAssemblyName });
        if (type.IsEnum)
        {
            var under = PrimitiveOf(Enum.GetUnderlyingType(type));
            if (under == PrimitiveKind.None || under == PrimitiveKind.Boolean) throw new NotSupportedException($"enum {type} has no integer base");
            return Add(building, new RecordShape { Type = type, Kind = ShapeKind.Enum, Primitive = under, StoredName = StoredNameOf(type), Assembly = AssemblyOf(type) });
        }
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1 || type != type.GetElementType()!.MakeArrayType()) throw new NotSupportedException($"only one-dimensional arrays are stored: {type}");
            var shape = Add(building, new RecordShape { Type = type, Kind = ShapeKind.Array });
            shape.Element = ElementShape(type.GetElementType()!, building, type);
            return shape;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var shape = Add(building, new RecordShape { Type = type, Kind = ShapeKind.List, Assembly = StorageSettings.CoreAssemblyName });
            shape.Element = ElementShape(type.GetGenericArguments()[0], building, type);
            shape.StoredName = "System.Collections.Generic.List`1[[" + shape.Element.QualifiedName + "]]";
            return shape;
        }
        if (type.IsClass && !type.IsAbstract && !type.IsGenericType && !typeof(Delegate).IsAssignableFrom(type))
        {
            if (type.BaseType != typeof(object)) throw new NotSupportedException($"stored records derive from nothing: {type}");
            var shape = Add(building, new RecordShape { Type = type, Kind = ShapeKind.Record, StoredName = StoredNameOf(type), Assembly = AssemblyOf(type) });
            shape.create = Creator(type);
            var fields = new List<FieldShape>();
            var members = new List<FieldShape>();
            // Metadata order is declaration order, which is part of the stored form.
            var infos = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(infos, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in infos)
            {
#pragma warning disable SYSLIB0050 // [NonSerialized] is still how a record marks a field it never stores
                if ((f.Attributes & FieldAttributes.NotSerialized) != 0) continue;
#pragma warning restore SYSLIB0050
                if (f.IsDefined(typeof(CompilerGeneratedAttribute))) continue; // property backing fields and event storage
                if (typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    // Listeners are never stored, but the binary form names the member and holds null in it.
                    members.Add(new FieldShape(f.Name, f, ListenerShape(f.FieldType, building)));
                    continue;
                }
                var asInt = f.IsDefined(typeof(StoredAsIntAttribute));
                if (asInt && (!f.FieldType.IsEnum || Enum.GetUnderlyingType(f.FieldType) != typeof(int)))
                    throw new NotSupportedException($"only an int-based enum field is stored as an int: {type}.{f.Name}");
                var field = new FieldShape(f.Name, f, Build(f.FieldType, building), asInt);
                fields.Add(field);
                members.Add(field);
            }
            shape.Fields = fields.ToArray();
            shape.StoredMembers = members.ToArray();
            return shape;
        }
        throw new NotSupportedException($"type {type} cannot be stored");
    }

    /// <summary>A delegate type as the binary form names it: a system class, its arguments by stored name.</summary>
    static RecordShape ListenerShape(Type type, Dictionary<Type, RecordShape> building)
    {
        var name = type.IsGenericType
            ? type.GetGenericTypeDefinition().FullName + "[" + string.Join(",", type.GetGenericArguments().Select(a => "[" + ArgumentName(a, building) + "]")) + "]"
            : type.FullName!;
        return new RecordShape { Type = type, Kind = ShapeKind.Listener, StoredName = name, Assembly = StorageSettings.CoreAssemblyName };
    }

    // A listener's argument need not be storable itself: only its name goes out.
    static string ArgumentName(Type argument, Dictionary<Type, RecordShape> building)
    {
        // Built aside, so a type that cannot be stored leaves nothing half made among the shapes being built.
        try { return Build(argument, new Dictionary<Type, RecordShape>(building)).QualifiedName; }
        catch (NotSupportedException) { return argument.FullName + ", " + argument.Assembly.GetName().Name; }
    }

    static RecordShape ElementShape(Type element, Dictionary<Type, RecordShape> building, Type owner)
    {
        var shape = Build(element, building);
        if (shape.Kind is ShapeKind.List or ShapeKind.Array) throw new NotSupportedException($"collections of collections are not stored: {owner}");
        return shape;
    }

    static RecordShape Add(Dictionary<Type, RecordShape> building, RecordShape shape)
    {
        building[shape.Type] = shape;
        return shape;
    }

    static Func<object> Creator(Type type)
    {
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor != null) return () => ctor.Invoke(null);
        return () => RuntimeHelpers.GetUninitializedObject(type);
    }

    static string StoredNameOf(Type type)
    {
        var attr = type.GetCustomAttribute<StoredNameAttribute>(false);
        if (attr != null) return attr.Name;
        return type.DeclaringType != null ? StoredNameOf(type.DeclaringType) + "+" + type.Name : type.Name;
    }

    static string AssemblyOf(Type type)
    {
        var attr = type.GetCustomAttribute<StoredNameAttribute>(false);
        return string.IsNullOrEmpty(attr?.Assembly) ? StorageSettings.AssemblyName : attr.Assembly;
    }

    static PrimitiveKind PrimitiveOf(Type t) =>
        t == typeof(int) ? PrimitiveKind.Int32 :
        t == typeof(float) ? PrimitiveKind.Single :
        t == typeof(bool) ? PrimitiveKind.Boolean :
        t == typeof(long) ? PrimitiveKind.Int64 :
        t == typeof(double) ? PrimitiveKind.Double :
        t == typeof(byte) ? PrimitiveKind.Byte :
        t == typeof(sbyte) ? PrimitiveKind.SByte :
        t == typeof(short) ? PrimitiveKind.Int16 :
        t == typeof(ushort) ? PrimitiveKind.UInt16 :
        t == typeof(uint) ? PrimitiveKind.UInt32 :
        t == typeof(ulong) ? PrimitiveKind.UInt64 :
        PrimitiveKind.None;
}

/// <param name="StoredAsInt">An enum field the stored forms keep as a plain 32-bit integer.</param>
internal sealed record FieldShape(string Name, FieldInfo Info, RecordShape Shape, bool StoredAsInt = false);
