/*
 * Runs two engines in one process and switches between them to show that neither sees the other's
 * state. MakeCurrent decides which engine the static members of Resources, GameConfig, Application
 * and ArtCache answer for. The test fills the first engine, finds none of that in the second, then
 * switches back and expects the first one's values unchanged. Both resource folders lie under one
 * temporary directory, which Dispose deletes.
 */
using Hopfall.Engine;

namespace Hopfall.Tests.App;

/// <summary>Two games in one process, as tests run: what one sets, caches or registers, the other never sees.</summary>
public sealed class SideBySideTests : IDisposable
{
    /// <summary>
    /// The random part gives each test instance its own directory, so parallel runs cannot collide.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "hopfall-side-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // A resource folder with one picture at "Images/Side/Mark" (and, for the first, one at "Images/Side/OnlyHere").
    string Root(string name, bool extra)
    {
        // Sorting makes the same file come first on each machine. Both roots get copies of it, so
        // the pictures differ by engine and not by content.
        var shipped = Directory.EnumerateFiles(Path.Combine(AppContext.BaseDirectory, "Resources", "Images"), "*.png", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal).First();
        var root = Path.Combine(dir, name);
        Directory.CreateDirectory(Path.Combine(root, "Images", "Side"));
        File.Copy(shipped, Path.Combine(root, "Images", "Side", "Mark.png"));
        if (extra) File.Copy(shipped, Path.Combine(root, "Images", "Side", "OnlyHere.png"));
        return root;
    }

    // Starts a game on a flow that carries no engine, as a test running beside this one does.
    static async Task<GameWorld> StartApart()
    {
        Task<GameWorld> start;
        // Suppressing the flow keeps the caller's async-local values out of the new task. The
        // block covers just the start of the task, because the flow has to be restored on the same
        // thread and an await could resume on another.
        using (ExecutionContext.SuppressFlow()) start = Task.Run(() => new GameWorld());
        return await start;
    }

    [Fact]
    public async Task TwoEngines_KeepTheirDataFoldersRootsSettingsArtAndTemplatesApart()
    {
        using var a = new GameWorld();
        Resources.Root = Root("a", extra: true);
        GameConfig.isDebug = true;
        GameConfig.HttpIP = "off";
        Resources.RegisterTemplate("Prefabs/UI/SideView", () => new GameObject("SideView"));
        var markA = ArtCache.Picture("Images/Side/Mark");
        Assert.NotNull(ArtCache.Shipped("Images/Side/OnlyHere"));
        var profileA = UserDataRoot.Instance;

        using var b = await StartApart();
        // The second world was built on another flow, so this one has to be switched to it
        // explicitly.
        b.Engine.MakeCurrent();
        Assert.Equal(b.DataDir, Application.persistentDataPath);
        Assert.Equal((false, ""), (GameConfig.isDebug, GameConfig.HttpIP));
        Assert.False(Resources.IsTemplateRegistered("Prefabs/UI/SideView"));
        Resources.Root = Root("b", extra: false);
        Assert.NotSame(markA, ArtCache.Picture("Images/Side/Mark"));
        // The first engine has already loaded this path, so a shared cache would return a picture
        // here.
        Assert.Null(ArtCache.Shipped("Images/Side/OnlyHere"));
        Assert.NotSame(profileA, UserDataRoot.Instance);
        // Set in the second engine alone; the first must still read false after the switch back.
        GameConfig.isTapTap = true;

        a.Engine.MakeCurrent();
        Assert.Equal(a.DataDir, Application.persistentDataPath);
        Assert.Equal(Path.Combine(dir, "a"), Resources.Root);
        Assert.Equal((true, false, "off"), (GameConfig.isDebug, GameConfig.isTapTap, GameConfig.HttpIP));
        Assert.Same(markA, ArtCache.Picture("Images/Side/Mark"));
        Assert.NotNull(Resources.Load<GameObject>("Prefabs/UI/SideView"));
        Assert.Same(profileA, UserDataRoot.Instance);
    }
}
