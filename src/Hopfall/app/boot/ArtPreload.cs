using Hopfall.Engine;

namespace Hopfall;

/// <summary>
/// Decodes the pictures a scene shows on worker threads before the scene is built, so building it
/// on the main thread finds them decoded (the upload to the graphics device stays on the main thread,
/// where the window draws). The decoded pictures are the shared ones every later load returns.
/// </summary>
public static class ArtPreload
{
    /// <summary>The picture folders (or single pictures) each scene's first screens draw from.</summary>
    static readonly Dictionary<string, string[]> folders = new()
    {
        [SceneDefine.LoginScene] = new[] { "Images/Background", UiArt.MenuFolder, UiArt.CommonFolder, UiArt.NinjaFolder + "/Cling" },
        [SceneDefine.MainScene] = new[] { "Images/Background", UiArt.MenuFolder, UiArt.CommonFolder, UiArt.NinjaFolder + "/Cling", GamePanelArt.GameFolder + "/TopBar" },
        [SceneDefine.GameScene] = new[]
        {
            ResPath.Image_LevelMap, BoardArt.BoardFolder, BoardArt.EffectFolder, UiArt.NinjaFolder, GamePanelArt.GameFolder,
            ResPath.Image_Backpack, ResPath.Image_Skill, ResPath.Image_Target,
        },
    };

    /// <summary>Starts decoding the pictures of <paramref name="scene"/>; none when it has no list.</summary>
    public static Task? For(string scene) => folders.TryGetValue(scene, out var list) ? Start(list) : null;

    /// <summary>Starts decoding every picture under the folders (resource paths; a picture stands for itself) on worker threads.</summary>
    public static Task Start(IReadOnlyList<string> resourceFolders)
    {
        var root = Resources.Root;
        return Task.Run(() =>
        {
            var paths = new List<string>();
            foreach (var folder in resourceFolders)
            {
                var dir = Path.Combine(root, folder.Replace('/', Path.DirectorySeparatorChar));
                if (File.Exists(dir + ".png")) paths.Add(folder);
                if (!Directory.Exists(dir)) continue;
                foreach (var file in Directory.EnumerateFiles(dir, "*.png", SearchOption.AllDirectories))
                    paths.Add(Path.GetRelativePath(root, file)[..^4].Replace(Path.DirectorySeparatorChar, '/'));
            }
            Parallel.ForEach(paths.Distinct(), path => Resources.Load<Sprite>(path));
        });
    }
}
