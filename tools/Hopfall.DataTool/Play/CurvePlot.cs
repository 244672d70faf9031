namespace Hopfall.DataTool.Play;

public static class CurvePlot
{
    public const string FileName = "curve.png";
    public static void Write(string path, IReadOnlyList<LevelRate> rates) { }
}
