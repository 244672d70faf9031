namespace Hopfall;

/// <summary>The one configuration record, kept once loaded; a failed load is tried again next time.</summary>
public class ConfigData
{
    internal ConfigBaseInfo? configBaseInfo;

    public ConfigBaseInfo? GetConfigBaseInfo() => configBaseInfo ?? ReadConfigBaseInfo();

    public ConfigBaseInfo? ReadConfigBaseInfo()
    {
        var info = ConfigTable.Load<ConfigBaseInfo>(DataPath.ConfigData, "ConfigBaseInfo");
        if (info != null) configBaseInfo = info;
        return info;
    }
}
