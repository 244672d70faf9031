namespace Hopfall;

/// <summary>Stand-in: one default configuration record.</summary>
public class ConfigData
{
    ConfigBaseInfo configBaseInfo;

    public ConfigBaseInfo GetConfigBaseInfo() => configBaseInfo ??= new ConfigBaseInfo();
}
