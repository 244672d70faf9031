using System.Globalization;
using Hopfall.AllEnum;

namespace Hopfall;

/// <summary>How the config tables read their files: JSON text in debug builds, the binary form otherwise.</summary>
internal static class ConfigTable
{
    public static SerializaedType Form => GameConfig.isDebug ? SerializaedType.Json : SerializaedType.Normal;

    public static T? Load<T>(string folder, string fileName) where T : class =>
        DataManager.Instance.Load<T>(folder, fileName, Form);

    public static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
