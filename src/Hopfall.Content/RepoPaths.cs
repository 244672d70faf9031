namespace Hopfall.DataTool;

/// <summary>Where things live in the repository.</summary>
public static class RepoPaths
{
    public const string SolutionFile = "Hopfall.sln";

    /// <summary>The folder holding Hopfall.sln at or above <paramref name="start"/>, or none.</summary>
    public static string? FindRoot(string start)
    {
        for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, SolutionFile))) return dir.FullName;
        return null;
    }

    public static string Content(string root) => Path.Combine(root, "content");

    public static string Resources(string root) => Path.Combine(root, "Resources");
}
