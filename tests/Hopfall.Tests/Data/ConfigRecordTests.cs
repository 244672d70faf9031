/*
 * Round-trips config records through the binary and the JSON serializer and pins the binary
 * layout. Records_ supplies rows of a record, its stored class name and its expected member names.
 * The theory writes each row to bytes, inspects them with the platform's NRBF decoder, then reads
 * them back and does the same through JSON, comparing text dumps. A separate fact checks the
 * defaults of newly built records.
 */
using System.Formats.Nrbf;
using Hopfall.AllEnum;

namespace Hopfall.Tests.Data;

/// <summary>The config records: their stored class names and field order, and both forms giving them back whole.</summary>
public class ConfigRecordTests
{
    /// <summary>
    /// The member names are written out by hand in stored order, so renaming or moving a field
    /// fails its row. An empty array means that only the type name and the round trips are checked.
    /// </summary>
    public static TheoryData<object, string, string[]> Records_ => new()
    {
        {
            new ConfigBaseInfo
            {
                // EnergyTime comes to 2,147,485,447, which is 1,800 past the int range, so only a
                // 64-bit field can carry it.
                FirstScoreLevel = 5, ScoreInterval = 3, OneMoreCost = 100, EnergyCost = 20, SkillBuyMinNum = 3,
                Skill3GoldCost = 50, Skill4GoldCost = 80, Skill5GoldCost = 120, LapsAdNum = 2, EnergyAdNum = 3,
                SkillAdNum = 1, CoinAdMultiple = 2.5f, EnergyTime = 1_800L + int.MaxValue, Skill3Unlock = 4,
                Skill4Unlock = 8, Skill5Unlock = 12, StarBaseInfoCount = 14, ShopBaseInfoCount = 6,
            },
            "ConfigBaseInfo",
            ["FirstScoreLevel", "ScoreInterval", "OneMoreCost", "EnergyCost", "SkillBuyMinNum", "Skill3GoldCost",
             "Skill4GoldCost", "Skill5GoldCost", "LapsAdNum", "EnergyAdNum", "SkillAdNum", "CoinAdMultiple",
             "EnergyTime", "Skill3Unlock", "Skill4Unlock", "Skill5Unlock", "StarBaseInfoCount", "ShopBaseInfoCount"]
        },
        {
            new RewardBaseInfo
            {
                // The list initializers call Add on the lists the record made for itself, so a
                // list left null would throw here. The row mixes enum, int and string lists, one
                // of them with Chinese text.
                RewardId = 3001, LimitTime = 30, RewardConditionList = { RewardCondition.Red, RewardCondition.Skill4 },
                RewardConditionValueList = { 10, 2 }, Gold = 200, GoldTime = 15, GoldMagnification = 1.5f, Energy = 5,
                UnLimitedEnergy = 60, Skill3 = 1, Skill4 = 2, Skill5 = 3, LevelSkillTime = 10,
                LevelSkillList = { SkillType.Skill3, SkillType.Skill5 }, LevelSkillValueList = { 1, 1 },
                Title = "1203", Info = 1204, ItemNum = { "x200", "30分钟" }, ItemImage = { "1", "7" }, Icon = 4, Image = "2",
            },
            "RewardBaseInfo",
            ["RewardId", "LimitTime", "RewardConditionList", "RewardConditionValueList", "Gold", "GoldTime",
             "GoldMagnification", "Energy", "UnLimitedEnergy", "Skill3", "Skill4", "Skill5", "LevelSkillTime",
             "LevelSkillList", "LevelSkillValueList", "Title", "Info", "ItemNum", "ItemImage", "Icon", "Image"]
        },
        {
            new ShopBaseInfo
            {
                // 4.99f has no exact binary value, so the JSON text must carry enough digits to
                // restore the same float.
                ShopId = 2, Price_USD = 4.99f, Price_RMB = 30f, Gold = 5000, Skill3 = 1, Skill4 = 1, Skill5 = 0,
                ShopTag = ShopTag.BestValue, ImageId = 3, Name = "2002", IsPackage = true,
            },
            "ShopBaseInfo",
            ["ShopId", "Price_USD", "Price_RMB", "Gold", "Skill3", "Skill4", "Skill5", "ShopTag", "ImageId", "Name", "IsPackage"]
        },
        {
            new GuideLevelBaseInfo { GuideId = 3, LevelId = 17, GuideType = GuideType.Skill4, Text = "3001" },
            "GuideLevelBaseInfo",
            ["GuideId", "LevelId", "GuideType", "Text"]
        },
        {
            new LanguageTextBaseInfo { TextId = 1001, Chinese = "开始游戏", English = "Start" },
            "LanguageTextBaseInfo",
            ["TextId", "Chinese", "English"]
        },
        {
            new ShowItemInfo { PropType = PropType.AddGold, PropId = 9 },
            "ShowItemInfo",
            ["PropType", "PropId"]
        },
        // Fresh records, nulls and empty lists included.
        { new RewardBaseInfo(), "RewardBaseInfo", [] },
        { new ShopBaseInfo(), "ShopBaseInfo", [] },
        { new GuideLevelBaseInfo(), "GuideLevelBaseInfo", [] },
        { new LanguageTextBaseInfo(), "LanguageTextBaseInfo", [] },
    };

    /// <summary>
    /// Runs both forms on the same record, so a failure shows which one lost data: the binary
    /// checks come first, the JSON ones last.
    /// </summary>
    [Theory, MemberData(nameof(Records_))]
    public void StoredUnderItsOwnNameWithFieldsInOrder_AndBothFormsGiveItBack(object record, string storedName, string[] fields)
    {
        var bytes = NormalSerializaed.Serialize(record)!;
        // NrbfDecoder reads the bytes without the project's own deserializer, so a mistake shared
        // by its writer and reader can't hide a wrong layout.
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal(storedName, root.TypeName.FullName);
        // Sequence equality makes order count as well as names.
        if (fields.Length > 0) Assert.Equal(fields, root.MemberNames);

        var fromBinary = NormalSerializaed.Deserialize(bytes, record.GetType(), ReadLimits.Default);
        Assert.Equal(Records.Dump(record), Records.Dump(fromBinary));

        // Serialize gives a string, but the overload taking a runtime type is called with bytes,
        // hence the UTF-8 step.
        var text = JsonSerializaed.Serialize(record)!;
        var fromJson = JsonSerializaed.Deserialize(System.Text.Encoding.UTF8.GetBytes(text), record.GetType(), ReadLimits.Default);
        Assert.Equal(Records.Dump(record), Records.Dump(fromJson));
    }

    [Fact]
    public void FreshRecordsStartWithEmptyListsAndTheNoTagShopTag()
    {
        var reward = new RewardBaseInfo();
        // Assert.Empty rejects null as well as a filled list, so each list must exist from
        // construction.
        Assert.All(new System.Collections.ICollection[] { reward.RewardConditionList, reward.RewardConditionValueList,
            reward.LevelSkillList, reward.LevelSkillValueList, reward.ItemNum, reward.ItemImage }, Assert.Empty);
        Assert.Equal(ShopTag.Null, new ShopBaseInfo().ShopTag);
    }
}
