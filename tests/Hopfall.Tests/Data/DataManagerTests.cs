/*
 * Checks the order in which DataManager tries the places a record may come from. Tests put copies
 * in the shipped folder with Ship and in the persistent folder with Override, each marked by a
 * different FirstScoreLevel. Loaded then returns that number, which tells which copy won, or null
 * if none was usable.
 */
using Hopfall.AllEnum;

namespace Hopfall.Tests.Data;

/// <summary>Where a record comes from: the persistent copy, its backup, the shipped resource, or nowhere.</summary>
public class DataManagerTests
{
    const string Folder = DataPath.ConfigData;
    const string Name = "ConfigBaseInfo";

    static ConfigBaseInfo Config(int level) => new() { FirstScoreLevel = level };

    /// <summary>
    /// The null-conditional turns a missing record into a null number, so it can't be confused with
    /// a level of 0.
    /// </summary>
    static int? Loaded(SerializaedType form) => DataManager.Instance.Load<ConfigBaseInfo>(Folder, Name, form)?.FirstScoreLevel;

    [Theory, InlineData(SerializaedType.Normal), InlineData(SerializaedType.Json)]
    public void PersistentCopyBeatsTheShippedResource_WhichIsTheFallback(SerializaedType form)
    {
        using var w = new DataWorld();
        w.Ship(Folder, Name, Config(1), form);
        Assert.Equal(1, Loaded(form));

        w.Override(Folder, Name, Config(2), form);
        Assert.Equal(2, Loaded(form));
        Assert.DoesNotContain("failled", w.LogText);
    }

    /// <summary>
    /// Three copies carry 1 (resource), 2 (backup) and 3 (current). Damaging the current file must
    /// give 2, and damaging the backup as well must give 1.
    /// </summary>
    [Theory, InlineData(SerializaedType.Normal), InlineData(SerializaedType.Json)]
    public void DamagedPersistentCopyFallsBackToItsBackupThenToTheResource(SerializaedType form)
    {
        using var w = new DataWorld();
        w.Ship(Folder, Name, Config(1), form);
        w.Override(Folder, Name, Config(2), form);
        w.Override(Folder, Name, Config(3), form); // the copy of 2 becomes the backup
        // Persistent returns a path without an extension, so the one for the form under test is
        // added here.
        var file = w.Persistent(Folder, Name) + (form == SerializaedType.Json ? ".txt" : ".bytes");

        File.WriteAllBytes(file, [0x00, 0x01, 0x02, 0x7B]);
        Assert.Equal(2, Loaded(form));

        File.WriteAllBytes(file + FileHelper.BackupSuffix, [0x7B, 0x22]);
        Assert.Equal(1, Loaded(form));
    }

    [Theory, InlineData(SerializaedType.Normal), InlineData(SerializaedType.Json), InlineData((SerializaedType)2)]
    public void NothingAnywhereOrAnUnknownFormIsLoggedAndGivesNone(SerializaedType form)
    {
        using var w = new DataWorld();
        // For the unknown form good binary copies are put in both places, so the null result is
        // due to the form and not to missing files.
        if (form == (SerializaedType)2)
        {
            w.Ship(Folder, Name, Config(1));
            w.Override(Folder, Name, Config(1));
        }
        Assert.Null(Loaded(form));
        Assert.Contains("[ERROR] DataManager LoadData filePath:GameData/Config  fileName:ConfigBaseInfo failled", w.LogText);
        Assert.False(DataManager.Instance.Save(Config(1), Folder, "Other", (SerializaedType)2, false));
    }

    /// <summary>
    /// The persistent file is intact but holds a shop record. Loading must pass over it and take
    /// the shipped config with level 5.
    /// </summary>
    [Fact]
    public void ARecordOfAnotherTypeIsNotTakenForTheAskedOne()
    {
        using var w = new DataWorld();
        w.Override(Folder, Name, new ShopBaseInfo { ShopId = 4 });
        w.Ship(Folder, Name, Config(5));
        Assert.Equal(5, Loaded(SerializaedType.Normal));
    }

    [Fact]
    public void StorageLinesReachTheGameLog()
    {
        using var w = new DataWorld();
        w.Override(Folder, Name, Config(1));
        Assert.Contains("[LOG] [NormalSerializaed] Save<ConfigBaseInfo> " + w.Persistent(Folder, Name) + ".bytes", w.LogText);
    }

    /// <summary>
    /// Both files share one resource name and differ only in extension, so the values 1 and 2 show
    /// whether each form picks its own.
    /// </summary>
    [Fact]
    public void ADataFolderShippingBothFormsGivesEachSerializerItsOwn()
    {
        using var w = new DataWorld();
        w.Ship(Folder, Name, Config(1), SerializaedType.Normal);
        w.Ship(Folder, Name, Config(2), SerializaedType.Json);
        Assert.Equal(1, Loaded(SerializaedType.Normal));
        Assert.Equal(2, Loaded(SerializaedType.Json));
    }
}
