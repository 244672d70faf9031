/*
 * Inspects the bytes of NormalSerializaed.Serialize with the platform's NrbfDecoder, so an error
 * shared by our writer and reader cannot hide. Decode returns the root record and a map of the
 * records by id, and AssertList checks the stored form of a List. The tests pin class names,
 * member order, enum form, null slots and shared records, which existing files depend on.
 */
using System.Formats.Nrbf;

namespace Hopfall.Tests.Data;

/// <summary>What our writer produces, as an independent MS-NRBF decoder reads it.</summary>
public class NrbfWriterTests
{
    const string Asm = StorageSettings.AssemblyName;

    /// <summary>
    /// The cast also demands that the root is a class record, so a bare array at the root would
    /// fail here.
    /// </summary>
    static ClassRecord Decode(object graph, out IReadOnlyDictionary<SerializationRecordId, SerializationRecord> map)
    {
        var bytes = NormalSerializaed.Serialize(graph);
        Assert.NotNull(bytes);
        return (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes), out map, new PayloadOptions(), leaveOpen: false);
    }

    /// <summary>
    /// Expects a List stored as its private fields. The length of _items is the capacity, which may
    /// exceed _size. The element name must include its assembly, since it sits inside the generic
    /// type's double brackets.
    /// </summary>
    static void AssertList(ClassRecord list, string elementName, int size, int capacity)
    {
        Assert.Equal($"System.Collections.Generic.List`1[[{elementName}]]", list.TypeName.FullName);
        Assert.Equal(["_items", "_size", "_version"], list.MemberNames);
        Assert.Equal(size, list.GetInt32("_size"));
        Assert.Equal(capacity, list.GetArrayRecord("_items")!.Lengths[0]);
    }

    [Fact]
    public void FlatRecordCarriesItsStoredNameAndFieldsInDeclarationOrder()
    {
        var root = Decode(Records.SampleProfile(), out var map);

        Assert.Equal("UserInfo", root.TypeName.FullName);
        Assert.Equal(Asm, root.TypeName.AssemblyName!.FullName);
        // Private fields are stored like public ones, [NonSerialized] ones are not; a listener is a member that holds null.
        Assert.Equal(["isFirstLogin", "PassportId", "UserId", "CurLevel", "TimeRewardArray", "TimeRewardValueArray", "gold", "MusicVolume", "Tags", "ActionChanged"], root.MemberNames);
        Assert.Null(root.GetRawValue("ActionChanged"));
        Assert.True(root.GetBoolean("isFirstLogin"));
        Assert.Null(root.GetRawValue("PassportId"));
        Assert.Equal("玩家-42", root.GetString("UserId"));
        Assert.Equal(31, root.GetInt32("CurLevel"));
        Assert.Equal(12345, root.GetInt32("gold"));
        Assert.Equal(0.25f, root.GetSingle("MusicVolume"));
        // SampleProfile sets slots 1 and 5; the remaining zeros show that the array is stored at
        // full length.
        Assert.Equal(new long[] { 0, 1800, 0, 0, 0, long.MaxValue }, ((SZArrayRecord<long>)root.GetArrayRecord("TimeRewardArray")!).GetArray());
        Assert.Equal(new[] { 0, 150, 0, 0, 0, 0 }, ((SZArrayRecord<int>)root.GetArrayRecord("TimeRewardValueArray")!).GetArray());

        var tags = root.GetClassRecord("Tags")!;
        // The graph was not kept, so the capacity passed in is the array's own length. For this
        // list the check therefore covers the name, members and size.
        AssertList(tags, "System.String, " + StorageSettings.CoreAssemblyName, 4, tags.GetArrayRecord("_items")!.Lengths[0]);
        var items = ((SZArrayRecord<string>)tags.GetArrayRecord("_items")!).GetArray(allowNulls: true);
        // Take(4) drops the spare slots beyond the list's size. The null at index 1 is a real item
        // and must keep its place.
        Assert.Equal(["a", null, "a", ""], items.Take(4));

        // One library record serves the game's types, however many classes refer to it.
        Assert.Single(map.Values, r => r.RecordType == SerializationRecordType.BinaryLibrary);
    }

    [Fact]
    public void NestedRecordsListsAndEnumsAreNamedAsTheGameNamesThem()
    {
        var level = Records.SampleLevel();
        var root = Decode(level, out var map);

        Assert.Equal("LevelBaseInfo", root.TypeName.FullName);
        var difficulty = root.GetClassRecord("Difficulty")!;
        Assert.Equal("AllEnum.Difficulty", difficulty.TypeName.FullName);
        // An enum is stored as a class record with a single field, value__, that holds the number.
        // Grade.Hard is therefore 100 inside a record, not a bare int.
        Assert.Equal(["value__"], difficulty.MemberNames);
        Assert.Equal(100, difficulty.GetInt32("value__"));

        var targets = root.GetClassRecord("levelTargetList")!;
        AssertList(targets, "LevelBaseInfo+LevelTarget, " + Asm, 2, level.levelTargetList.Capacity);
        var targetItems = (SZArrayRecord<SerializationRecord>)targets.GetArrayRecord("_items")!;
        // LevelTarget has no stored name of its own. Its name is the outer class's stored name, a
        // plus sign and its own class name.
        Assert.Equal("LevelBaseInfo+LevelTarget[]", targetItems.TypeName.FullName);
        var first = (ClassRecord)targetItems.GetArray(allowNulls: true)[0]!;
        Assert.Equal("LevelBaseInfo+LevelTarget", first.TypeName.FullName);
        Assert.Equal(12, first.GetInt32("Count"));
        var star = first.GetClassRecord("StarBaseInfo")!;
        Assert.Equal("StarBaseInfo", star.TypeName.FullName);
        // Kind.Red is 2.
        Assert.Equal(2, star.GetClassRecord("StarParameter")!.GetInt32("value__"));
        Assert.Equal("red", star.GetString("Name"));
        var second = (ClassRecord)targetItems.GetArray(allowNulls: true)[1]!;
        Assert.Null(second.GetClassRecord("StarBaseInfo"));

        var eliminate = star.GetClassRecord("EliminateTypeList")!;
        // Capacity is read from the live list, so the check does not depend on how List grows.
        AssertList(eliminate, "AllEnum.EliminateType, " + Asm, 2, level.levelTargetList[0].StarBaseInfo!.EliminateTypeList.Capacity);
        var eliminateItems = (SZArrayRecord<SerializationRecord>)eliminate.GetArrayRecord("_items")!;
        Assert.Equal("AllEnum.EliminateType[]", eliminateItems.TypeName.FullName);
        var values = eliminateItems.GetArray(allowNulls: true).Take(2).Select(r => ((ClassRecord)r!).GetInt32("value__"));
        Assert.Equal([1, 2], values);

        var map4 = root.GetClassRecord("levelMapList")!;
        // Size 4 is the two default cells from Level's initializer plus the two that SampleLevel
        // adds.
        AssertList(map4, "StarBaseInfo, " + Asm, 4, level.levelMapList.Capacity);
        var cells = ((SZArrayRecord<SerializationRecord>)map4.GetArrayRecord("_items")!).GetArray(allowNulls: true);
        // Slots past _size are empty, and a record reached twice is one record.
        Assert.All(cells.Skip(4), Assert.Null);
        // The first target's cell and map slot 3 are one object in the sample, so the decoder must
        // return the same record for both. Two equal copies would fail.
        Assert.Same(star, cells[3]);
        var obstacle = (ClassRecord)cells[2]!;
        var random = obstacle.GetClassRecord("RandomList")!;
        // Three Adds to an empty list grow it to four slots, hence size 3 and capacity 4.
        AssertList(random, "System.Int32, " + StorageSettings.CoreAssemblyName, 3, 4);
        Assert.Equal([1, 4, 5], ((SZArrayRecord<int>)random.GetArrayRecord("_items")!).GetArray().Take(3));

        // Cell 0 is a default cell whose list was never added to, so _items is still present but
        // has length 0.
        var empty = ((ClassRecord)cells[0]!).GetClassRecord("RandomList")!;
        AssertList(empty, "System.Int32, " + StorageSettings.CoreAssemblyName, 0, 0);

        Assert.Single(map.Values, r => r.RecordType == SerializationRecordType.BinaryLibrary);
    }

    /// <summary>
    /// With no game record around it, the list itself is the root. Its elements are still named
    /// with the game's assembly, and the null second reward stays as an empty slot.
    /// </summary>
    [Fact]
    public void ListAtTheRootIsASystemClass()
    {
        var list = new List<Reward> { new() { RewardId = 3001, Grades = { Grade.Reward } }, null! };
        var bytes = NormalSerializaed.Serialize(list)!;
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        AssertList(root, "RewardBaseInfo, " + Asm, 2, list.Capacity);
        var items = ((SZArrayRecord<SerializationRecord>)root.GetArrayRecord("_items")!).GetArray(allowNulls: true);
        Assert.Equal(3001, ((ClassRecord)items[0]!).GetInt32("RewardId"));
        Assert.Null(items[1]);
    }

    /// <summary>
    /// An unsupported type and a null graph both give null, so callers must check the result before
    /// using the bytes.
    /// </summary>
    [Fact]
    public void UnstorableGraphGivesNoneInsteadOfThrowing()
    {
        Assert.Null(NormalSerializaed.Serialize<object>(new Dictionary<int, int>()));
        Assert.Null(NormalSerializaed.Serialize<Profile?>(null));
    }
}
