/*
 * Checks how Resources turns extensionless paths into text, bytes, textures, sprites and sounds,
 * and how it shares, isolates and releases them. Each test writes its files with Put below a
 * temporary root that the constructor installs and Dispose removes, then loads them through the
 * current engine. Templates are registered in code instead of read from disk, and Instantiate
 * makes live copies of them. Tests that build a second HeadlessHost must call MakeCurrent before
 * using the first again. Pictures come from the small PNG encoder at the end, where Png lays out
 * the data, Chunk frames it and Crc seals it.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Hopfall.Engine.Tests.Media;

/// <summary>Tests that change process-wide settings (environment variables) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public class ProcessSettingsCollection
{
    /// <summary>
    /// A constant, because attribute arguments must be compile-time values; the definition and the
    /// classes that join it share this one name.
    /// </summary>
    public const string Name = "Process settings";
}

/// <summary>Counts its wake-ups so a test can tell a template (never woken) from its copies.</summary>
public class Crate : Behaviour
{
    public int awakes;
    /// <summary>
    /// Templates and copies start at 10, so a change to one copy shows up if it leaks into another.
    /// </summary>
    public int gold = 10;
    protected internal override void Awake() => awakes++;
}

public class ResourcesTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly LogCapture log = new();
    readonly string dir = Path.Combine(Path.GetTempPath(), "hopfall-res-" + Guid.NewGuid().ToString("N"));
    readonly string root;
    /// <summary>
    /// Read after the host field is built and before the constructor redirects the root, so Dispose
    /// can restore it.
    /// </summary>
    readonly string previousRoot = Resources.Root;

    public ResourcesTests()
    {
        // The root sits one level below the temp folder, which leaves a place outside it that is
        // still ours for the escaping-path test.
        root = Path.Combine(dir, "Resources");
        Directory.CreateDirectory(root);
        Resources.Root = root;
    }

    public void Dispose()
    {
        Resources.Root = previousRoot;
        log.Dispose();
        host.Dispose();
        try { Directory.Delete(dir, true); } catch { /* temp folder */ }
    }

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, which the unload test uses
    /// to change content on disk behind the cache.
    /// </summary>
    void Put(string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void TextBytesPicturesAndSounds_LoadFromTheRoot_AndAreShared()
    {
        // The file starts with a UTF-8 byte order mark, yet the text expected below has none, so
        // the loader must strip it.
        Put("GameData/Config/ConfigBaseInfo.txt", Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("{\"Gold\":5} 金币")).ToArray());
        Put("GameData/Level/LevelBaseInfo_1.bytes", new byte[] { 0, 1, 2, 255 });
        Put("GameData/Shop/Items.json", Encoding.UTF8.GetBytes("[]"));
        // Two pixels in one row: opaque red, then blue with alpha 128.
        Put("Images/Star/1.png", Png(2, 1, 255, 0, 0, 255, 0, 0, 255, 128));
        Put("Images/Prop/2.png", Png(4, 2, new byte[4 * 2 * 4]));
        // Sprite settings live in a file beside the picture, with the same base name; Star/1 has
        // none and so shows the defaults.
        Put("Images/Prop/2.sprite.json", Encoding.UTF8.GetBytes("{\"pivot\":[0.5,0],\"pixelsPerUnit\":50,\"border\":[1,0,1,0]}"));
        Put("Audio/Effect/GetStar/1.wav", WavReaderTests.Wav(1, 8000, 16, WavReaderTests.Pcm16(1, 2, 3, 4)));

        Assert.Equal("{\"Gold\":5} 金币", Resources.Load<TextAsset>("GameData/Config/ConfigBaseInfo")!.text);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, Resources.Load<TextAsset>("GameData/Level/LevelBaseInfo_1")!.bytes);
        Assert.Equal("[]", Resources.Load<TextAsset>("GameData/Shop/Items")!.text);

        var tex = Resources.Load<Texture2D>("Images/Star/1")!;
        Assert.Equal((2, 1), (tex.width, tex.height));
        Assert.Equal(Color.FromBytes(255, 0, 0), tex.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(0, 0, 255, 128), tex.GetPixel(1, 0));
        Assert.Same(tex, Resources.Load<Texture2D>("Images/Star/1"));
        // Without a type argument, a picture path yields the texture, not a sprite.
        Assert.Same(tex, Resources.Load("Images/Star/1"));

        var plain = Resources.Load<Sprite>("Images/Star/1")!;
        Assert.Same(tex, plain.texture);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), plain.pivot);
        Assert.Equal(100f, plain.pixelsPerUnit);
        var dressed = Resources.Load<Sprite>("Images/Prop/2")!;
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0f), dressed.pivot);
        Assert.Equal(50f, dressed.pixelsPerUnit);
        Assert.Equal(new System.Numerics.Vector4(1, 0, 1, 0), dressed.border);

        var clip = Resources.Load<AudioClip>("Audio/Effect/GetStar/1")!;
        Assert.Equal(new short[] { 1, 2, 3, 4 }, clip.samples);
        // The name is the last path segment without its extension.
        Assert.Equal("1", clip.name);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("Images/Star/404")]
    [InlineData("../outside")]
    [InlineData("Images/../../outside")]
    [InlineData("/etc/hostname")]
    [InlineData("C:/Windows/win")]
    [InlineData("Images/./Star/1")]
    [InlineData("")]
    public void MissingOrEscapingPaths_GiveNullAndOneWarning(string path)
    {
        // This file is exactly where both ".." paths lead, so a null result means the path was
        // refused, not that nothing was there.
        File.WriteAllText(Path.Combine(dir, "outside.txt"), "secret");
        // Likewise the "./" path would reach this real picture if dot segments were resolved.
        Put("Images/Star/1.png", Png(1, 1, 1, 2, 3, 4));
        Assert.Null(Resources.Load<TextAsset>(path));
        Assert.Null(Resources.Load<Texture2D>(path));
        // One warning for each of the two loads: the failed text load does not silence the texture
        // load of the same path.
        Assert.Equal(2, log.Lines.Count(l => l.level == EngineLogLevel.Warning));
    }

    [Fact]
    public void Template_IsBuiltOnceAndStaysInert_WhileItsCopiesLiveIndependently()
    {
        var path = "Prefabs/Effect/Crate" + Guid.NewGuid().ToString("N");
        var builds = 0;
        Resources.RegisterTemplate(path, () =>
        {
            builds++;
            var go = new GameObject("Crate");
            go.AddComponent<Crate>();
            // One sprite per crate and none on the lid, so each visible copy adds a single draw
            // command.
            go.AddComponent<SpriteRenderer>().sprite = Sprite.Create(new Texture2D(4, 4));
            var lid = new GameObject("Lid");
            lid.transform.SetParent(go.transform, false);
            return go;
        });
        new GameObject("Main Camera").AddComponent<Camera>();

        var template = Resources.Load<GameObject>(path)!;
        Assert.Same(template, Resources.Load<GameObject>(path));
        // Asking for a component type returns the one on the shared template, without another
        // build.
        Assert.Same(template.GetComponent<Crate>(), Resources.Load<Crate>(path));
        Assert.Equal(1, builds);
        // The builder added the component, but Awake must wait until a copy is instantiated.
        Assert.Equal(0, template.GetComponent<Crate>()!.awakes);
        Assert.False(template.activeInHierarchy);
        Assert.Null(GameObject.Find("Crate"));

        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        Assert.Equal(1, a.GetComponent<Crate>()!.awakes);
        a.GetComponent<Crate>()!.gold = 99;
        a.transform.Find("Lid")!.gameObject.SetActive(false);
        Assert.Equal(10, b.GetComponent<Crate>()!.gold);
        Assert.True(b.transform.Find("Lid")!.gameObject.activeSelf);
        Assert.True(template.transform.Find("Lid")!.gameObject.activeSelf);
        host.Step();
        // A template that was drawn too would make this three.
        Assert.Equal(2, host.Render().Commands.Count); // the two copies, not the template

        host.Engine.Scenes.Register("Next", _ => { });
        host.Engine.Scenes.LoadScene("Next");
        // The scene change is checked after a step: the copies go with the old scene, while the
        // template outlives it.
        host.Step();
        Assert.True(a.IsDestroyed);
        Assert.Same(template, Resources.Load<GameObject>(path));
        Assert.False(template.IsDestroyed);
        Assert.Equal(1, builds);
    }

    [Fact]
    public void Template_IsPerEngine()
    {
        var path = "Prefabs/UI/View" + Guid.NewGuid().ToString("N");
        Func<GameObject> build = () => new GameObject("View");
        Resources.RegisterTemplate(path, build);
        var first = Resources.Load<GameObject>(path);
        using var other = new HeadlessHost();
        // A registration belongs to the engine that made it.
        Assert.False(Resources.IsTemplateRegistered(path));
        // The same delegate and path are registered again, so a different object can only come
        // from the second engine having its own cache.
        Resources.RegisterTemplate(path, build);
        var second = Resources.Load<GameObject>(path);
        Assert.NotNull(second);
        Assert.NotSame(first, second);
        host.Engine.MakeCurrent();
        Assert.Same(first, Resources.Load<GameObject>(path));
    }

    [Fact]
    public void DecodedFiles_AreEachEnginesOwn_AndAnUnloadKeepsOnlyWhatIsStillHeld()
    {
        Put("GameData/Held.txt", Encoding.UTF8.GetBytes("held"));
        Put("GameData/Dropped.txt", Encoding.UTF8.GetBytes("first"));
        Put("Images/Star/1.png", Png(1, 1, 10, 20, 30, 255));
        var held = Resources.Load<TextAsset>("GameData/Held")!;
        var picture = Resources.Load<Texture2D>("Images/Star/1")!;
        // Loaded in a separate method that keeps no reference, unlike the two locals above, which
        // stay in use further down.
        LoadAndForget("GameData/Dropped");

        using (var other = new HeadlessHost())
        {
            // The second engine has its own root, so it must be pointed at the test folder too.
            Resources.Root = root;
            Assert.NotSame(held, Resources.Load<TextAsset>("GameData/Held"));
            // The other engine's picture reads the same decoded pixels, but a write stays its own.
            var theirs = Resources.Load<Texture2D>("Images/Star/1")!;
            Assert.NotSame(picture, theirs);
            theirs.SetPixel(0, 0, Color.FromBytes(0, 0, 0));
            Assert.Equal(Color.FromBytes(10, 20, 30), picture.GetPixel(0, 0));
        }
        host.Engine.MakeCurrent();
        Assert.Same(held, Resources.Load<TextAsset>("GameData/Held"));

        // Nothing holds the second file: after the unload it is collected and read from disk again.
        Put("GameData/Dropped.txt", Encoding.UTF8.GetBytes("second"));
        // The disk already says "second", so "first" proves that the cached asset is still served
        // before the unload.
        Assert.Equal("first", TextOf("GameData/Dropped"));
        Resources.UnloadUnusedAssets();
        // The unload drops the cache's hold and the collector does the rest; the second pass picks
        // up objects freed by finalizers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Using the local here also keeps it reachable through the collections above.
        Assert.Same(held, Resources.Load<TextAsset>("GameData/Held"));
        Assert.Equal("second", TextOf("GameData/Dropped"));
        Assert.Empty(log.Lines);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void LoadAndForget(string path) => Assert.NotNull(Resources.Load<TextAsset>(path));

    // Out of line, so the test's own frame never holds the file it reads.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static string TextOf(string path) => Resources.Load<TextAsset>(path)!.text;

    // ---- a minimal PNG writer (RGBA, no filter) ----

    static byte[] Png(int w, int h, params byte[] rgba)
    {
        // The rgba array needs w * h * 4 bytes, rows from top to bottom; a shorter one makes
        // Array.Copy throw.
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        // Bit depth 8 and colour type 6 (RGBA); the last three header bytes stay 0 for the
        // standard compression and filtering, without interlacing.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        // Each row is led by a filter byte, left at 0 for none. A 4 × 2 picture takes 2 * 17 = 34
        // bytes, and its second row is copied from offset 16 to offset 18.
        var raw = new byte[h * (1 + w * 4)];
        for (var y = 0; y < h; y++) Array.Copy(rgba, y * w * 4, raw, y * (1 + w * 4) + 1, w * 4);
        using (var z = new MemoryStream())
        {
            // The compressor must be disposed before ToArray, since that writes its last block and
            // checksum; the true argument keeps the memory stream open.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, true)) zs.Write(raw);
            Chunk(ms, "IDAT", z.ToArray());
        }
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        // Four bytes of big-endian length, counting the data alone, then the four ASCII letters of
        // the type.
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        // The checksum covers the type and the data but not the length.
        var crc = Crc(head.AsSpan(4).ToArray().Concat(data).ToArray());
        var tail = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    static uint Crc(byte[] bytes)
    {
        // Standard CRC-32, worked bit by bit from the low end: start with all ones, fold in each
        // byte, invert at the end. The empty IEND chunk gives 0xAE426082.
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            c ^= b;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFFu;
    }
}
