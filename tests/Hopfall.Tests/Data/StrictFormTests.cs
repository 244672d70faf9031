/*
 * Guards the stored binary form of game data from two sides. AssertStrict decodes bytes with the
 * platform's NrbfDecoder instead of the game's own reader and compares each record that
 * storedClasses knows with the fields SerializableFields finds by reflection; the shipped-file
 * test and the reward-save test both go through it. The other tests write small objects with
 * NormalSerializaed, then either inspect the raw record or read it back as a current class. The
 * nested Older classes share a stored name with a current class, which is what lets their bytes be
 * read as that class.
 */
using System.Formats.Nrbf;
using Hopfall.AllEnum;
using System.Reflection;
using System.Runtime.CompilerServices;
using Hopfall.Tests.Content;

namespace Hopfall.Tests.Data;

/// <summary>
/// The binary files read as a reader that holds each record's members to its class's fields
/// one to one, in order, with the type each field declares: the reward save the game writes and
/// every shipped data file.
/// </summary>
public class StrictFormTests
{
    // Every stored class of the game by the name its records carry.
    static readonly Dictionary<string, Type> storedClasses = typeof(UserInfo).Assembly.GetTypes()
        .Where(t => t.IsClass && t.GetCustomAttribute<StoredNameAttribute>() != null)
        .ToDictionary(t => t.GetCustomAttribute<StoredNameAttribute>()!.Name);

    /// <summary>
    /// Takes the instance fields the type itself declares, public or not, and drops those marked
    /// NotSerialized or CompilerGenerated. The backing field of an auto-property is therefore not
    /// expected in a record, and neither is a field inherited from a base class.
    /// </summary>
    static FieldInfo[] SerializableFields(Type type)
    {
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
#pragma warning disable SYSLIB0050
            .Where(f => (f.Attributes & FieldAttributes.NotSerialized) == 0 && !f.IsDefined(typeof(CompilerGeneratedAttribute)))
#pragma warning restore SYSLIB0050
            .ToArray();
        // Reflection promises no order for GetFields. Metadata tokens rise in declaration order,
        // and the comparison with the record is by position, so without this sort it could fail on
        // a correct file.
        Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        return fields;
    }

    /// <summary>Checks every record of the stream; returns how many game records it held.</summary>
    static int AssertStrict(byte[] bytes, string what)
    {
        // The map holds the records of the stream by id, nested ones included, so the loop also
        // reaches objects that hang below the root.
        NrbfDecoder.Decode(new MemoryStream(bytes), out var map, new PayloadOptions(), leaveOpen: false);
        var checkedRecords = 0;
        foreach (var record in map.Values.OfType<ClassRecord>())
        {
            // Records of types outside the table, such as collections and enums, are passed over
            // and not counted, so a return value of 0 means that nothing was compared.
            if (!storedClasses.TryGetValue(record.TypeName.FullName, out var type)) continue;
            checkedRecords++;
            var fields = SerializableFields(type);
            // SequenceEqual looks at names and positions together: a missing, an extra or a
            // swapped member each fails here, before any value is looked at.
            Assert.True(fields.Select(f => f.Name).SequenceEqual(record.MemberNames),
                $"{what}: {type.Name} stores [{string.Join(", ", record.MemberNames)}], its class has [{string.Join(", ", fields.Select(f => f.Name))}]");
            foreach (var f in fields)
            {
                var raw = record.GetRawValue(f.Name);
                // The order of these cases matters. A field marked StoredAsInt can have an enum
                // type, so it must be caught before the IsEnum case, which would demand an enum
                // record. Primitives must match exactly: a boxed int in a long field fails.
                // Strings, lists and nested classes match no case; a nested stored class is
                // checked through its own record in the map.
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) Assert.Null(raw);
                else if (f.IsDefined(typeof(StoredAsIntAttribute)))
                    Assert.True(raw is int, $"{what}: {type.Name}.{f.Name} holds {raw?.GetType().Name ?? "null"}, not a 32-bit int");
                else if (f.FieldType.IsEnum)
                    Assert.True(raw is ClassRecord e && e.MemberNames.SequenceEqual(["value__"]), $"{what}: {type.Name}.{f.Name} is not an enum record");
                else if (f.FieldType.IsPrimitive)
                    Assert.True(raw != null && raw.GetType() == f.FieldType, $"{what}: {type.Name}.{f.Name} holds {raw?.GetType().Name ?? "null"}");
            }
        }
        return checkedRecords;
    }

    [Fact]
    public void EveryShippedDataFile_ReadsStrictly_WithTheIntFieldsAsInts()
    {
        var files = Directory.GetFiles(Path.Combine(ShippedContentTests.Root, "Resources", "GameData"), "*.bytes", SearchOption.AllDirectories);
        // Without a lower bound, an empty folder would let the loop below pass without testing
        // anything.
        Assert.True(files.Length > 50, "shipped data files not found");
        var seen = new HashSet<string>();
        foreach (var file in files)
        {
            // A file whose type names match no stored class would pass AssertStrict with nothing
            // compared, so a count of 0 is a failure too.
            Assert.True(AssertStrict(File.ReadAllBytes(file), Path.GetFileName(file)) > 0, file + " holds no game record");
            seen.Add(Path.GetFileName(Path.GetDirectoryName(file))!);
        }
        // The expected names must be among the parent folders seen; further folders are allowed.
        Assert.Superset(new HashSet<string> { "Shop", "GuideLevelData", "Reward", "Level", "Star", "Config", "LanguageText" }, seen);
    }

    [Fact]
    public void TheRewardSave_ReadsStrictly_WithItsListenerMemberFirst_AndNull()
    {
        using var world = new GameWorld();
        var rewards = UserDataRoot.Instance.GetUserRewardData().GetUserAllRewardInfo();
        // Only the getters are wanted here, not their values. They run before SaveData, whose file
        // must then hold at least three game records.
        _ = rewards.UserLevelRewardInfo;
        _ = rewards.UserVictoryRewardInfo;
        // A live listener is attached so that the null found in the file shows that delegates are
        // left out on writing, not merely that nobody was listening.
        rewards.ActionChangeUserRewardInfo += _ => { };
        UserDataRoot.Instance.SaveData();

        var bytes = File.ReadAllBytes(Path.Combine(world.DataDir, "GameData", "UserData", "RewardData", "UserAllRewardInfo.bytes"));
        Assert.True(AssertStrict(bytes, "reward save") >= 3);
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal("ActionChangeUserRewardInfo", root.MemberNames.First());
        Assert.Null(root.GetRawValue("ActionChangeUserRewardInfo"));
    }

    // The forms written before: no listener member, and the three int fields as enum records.
    [StoredName("UserAllRewardInfo")]
    class OlderRewardSave
    {
        /// <summary>
        /// True and 9 differ from the type defaults false and 0, so the reading test can tell a
        /// value that was read from one that was left unset.
        /// </summary>
        public UserRewardInfo userLevelRewardInfo = new() { RewardBaseInfo = new RewardBaseInfo { RewardId = 1002 }, IsShow = true, LastTaskSecond = 9 };
        public UserRewardInfo? userVictoryRewardInfo = null;
        public UserRewardInfo? userTaskRewardInfo = null;
        public UserRewardInfo? userActivityRewardInfo = null;
        public int taskIndex = 2;
        public string Activityday = "x";
        public string SaveTime = "y";
    }

    [StoredName("ShopBaseInfo")]
    class OlderShopItem
    {
        public int ShopId = 7;
        /// <summary>
        /// The field has no StoredAsInt mark, so it is written as an enum record, and reading it as
        /// ShopBaseInfo covers that form.
        /// </summary>
        public ShopTag ShopTag = ShopTag.BestValue;
        public string Name = "n";
    }

    /// <summary>
    /// The delegate stands before the plain field, so a reader that mishandled the empty member
    /// would also get Count wrong.
    /// </summary>
    [StoredName("Watched")]
    class Watched
    {
        public Action<Hopfall.Engine.GameObject>? OnObject;
        public int Count = 3;
    }

    [Fact]
    public void AListenerOfATypeNeverStored_IsStillAnEmptyMember()
    {
        var bytes = NormalSerializaed.Serialize(new Watched { OnObject = _ => { } });
        Assert.NotNull(bytes);
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        // The member name must stay in the record although its value is null; dropping it would
        // break the one-to-one match with the fields.
        Assert.Equal(["OnObject", "Count"], root.MemberNames);
        Assert.Null(root.GetRawValue("OnObject"));
        Assert.Equal(3, NormalSerializaed.Deserialize<Watched>(bytes)!.Count);
    }

    [Fact]
    public void FilesWrittenInTheEarlierForms_StillRead()
    {
        var save = NormalSerializaed.Deserialize<UserAllRewardInfo>(NormalSerializaed.Serialize(new OlderRewardSave()))!;
        Assert.NotNull(save);
        // The older class has no listener member, so this also shows that a missing member does
        // not stop the others from being read.
        Assert.Equal((true, 9L, 2, "y"), (save.UserLevelRewardInfo!.IsShow, save.UserLevelRewardInfo.LastTaskSecond, save.TaskIndex, save.SaveTime));

        var shop = NormalSerializaed.Deserialize<ShopBaseInfo>(NormalSerializaed.Serialize(new OlderShopItem()))!;
        Assert.Equal((7, ShopTag.BestValue, "n"), (shop.ShopId, shop.ShopTag, shop.Name));

        // And the present form round-trips the int fields.
        var guide = new List<GuideLevelBaseInfo> { new() { GuideId = 4, GuideType = GuideType.Skill5, Text = "t" } };
        Assert.Equal(GuideType.Skill5, NormalSerializaed.Deserialize<List<GuideLevelBaseInfo>>(NormalSerializaed.Serialize(guide))![0].GuideType);
        var item = new ShowItemInfo { PropType = PropType.AddGold, PropId = 3 };
        Assert.Equal(PropType.AddGold, NormalSerializaed.Deserialize<ShowItemInfo>(NormalSerializaed.Serialize(item))!.PropType);
    }
}
