/*
 * Checks the layering of the game and the engine from their compiled assemblies, using Mono.Cecil.
 * Read makes one Map per project and caches it: a first pass places methods and types in source
 * folders, a second records the types each method names. Breaks then picks the uses that cross a
 * forbidden border, and the tests fail with that list. The engine's independence from the game is
 * checked on its assembly references instead.
 */
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Hopfall.Tests.Architecture;

/// <summary>
/// Which folder may use which, read off the built assemblies: every method is placed in the folder of
/// its source file (from the symbols), and what its body, locals and signature name is placed the same way.
/// </summary>
public class FolderRuleTests
{
    /// <summary>Each method's folder (relative to its project) and the types it names.</summary>
    sealed class Map
    {
        /// <summary>
        /// A type has several folders when its methods come from several files. Breaks reports a
        /// use only if all of them are forbidden. A type without placed methods, such as an enum,
        /// has no entry and is not reported.
        /// </summary>
        public readonly Dictionary<TypeDefinition, HashSet<string>> FoldersOfType = new();
        public readonly List<(string Folder, string Method, TypeDefinition Used)> Uses = new();
    }

    static readonly Dictionary<string, Map> maps = new();

    static Map Read(System.Reflection.Assembly assembly, string project)
    {
        lock (maps)
        {
            if (maps.TryGetValue(project, out var known)) return known;
            var map = new Map();
            using var module = ModuleDefinition.ReadModule(assembly.Location, new ReaderParameters { ReadSymbols = true });
            var methods = new List<(MethodDefinition m, string folder)>();
            foreach (var type in module.GetTypes())
                foreach (var m in type.Methods)
                {
                    // Abstract methods have no body, and some generated ones have no source
                    // position, so neither can be placed.
                    if (!m.HasBody || !m.DebugInformation.HasSequencePoints) continue;
                    var folder = FolderOf(m.DebugInformation.SequencePoints[0].Document.Url, project);
                    if (folder == null) continue;
                    methods.Add((m, folder));
                    // A nested type, such as a lambda's closure class, also gives its folder to
                    // the types around it.
                    for (var t = type; t != null; t = t.DeclaringType)
                    {
                        if (!map.FoldersOfType.TryGetValue(t, out var set)) map.FoldersOfType[t] = set = new();
                        set.Add(folder);
                    }
                }
            foreach (var (m, folder) in methods)
            {
                // Strips arrays, by-refs and pointers down to the element type, but stops at a
                // generic instance so that its arguments are not lost. List<Foo[]> records Foo;
                // List itself is dropped because it belongs to another assembly.
                void Use(TypeReference? r)
                {
                    while (r is TypeSpecification wrapped && r is not GenericInstanceType) r = wrapped.ElementType;
                    if (r is GenericInstanceType g)
                    {
                        foreach (var a in g.GenericArguments) Use(a);
                        r = g.ElementType;
                    }
                    if (r == null || r.Scope != module && r.Module != module) return;
                    TypeDefinition? d;
                    try { d = r.Resolve(); } catch (AssemblyResolutionException) { return; }
                    if (d != null && d.Module == module) map.Uses.Add((folder, m.DeclaringType.Name + "." + m.Name, d));
                }
                Use(m.ReturnType);
                foreach (var p in m.Parameters) Use(p.ParameterType);
                foreach (var v in m.Body.Variables) Use(v.VariableType);
                foreach (var i in m.Body.Instructions)
                    switch (i.Operand)
                    {
                        case TypeReference t: Use(t); break;
                        // A call counts for the type that declares the method, not for its
                        // parameter or return types.
                        case MethodReference mr: Use(mr.DeclaringType); break;
                        case FieldReference f: Use(f.DeclaringType); Use(f.FieldType); break;
                    }
            }
            maps[project] = map;
            return map;
        }
    }

    /// <summary>"board", "app/shared", "ui/kit": the source file's folder below the project's, "" at its root.</summary>
    static string? FolderOf(string file, string project)
    {
        var path = file.Replace('\\', '/');
        // For project Hopfall, "/x/src/Hopfall/ui/kit/A.cs" gives "ui/kit". The closing slash
        // keeps "Hopfall" from matching "Hopfall.Engine", and the 6 below is the length of "/src/"
        // plus that slash.
        var at = path.IndexOf("/src/" + project + "/", StringComparison.Ordinal);
        if (at < 0) return null;
        var rel = path[(at + project.Length + 6)..];
        var cut = rel.LastIndexOf('/');
        return cut < 0 ? "" : rel[..cut];
    }

    /// <summary>
    /// The added slash makes "ui" cover "ui/kit" but not "uix".
    /// </summary>
    static bool Under(string folder, string root) => folder == root || folder.StartsWith(root + "/", StringComparison.Ordinal);

    /// <summary>The uses from folders under <paramref name="from"/> of types that live only in folders <paramref name="forbidden"/> names.</summary>
    static List<string> Breaks(Map map, Func<string, bool> from, Func<string, bool> forbidden) =>
        map.Uses.Where(u => from(u.Folder) && map.FoldersOfType.TryGetValue(u.Used, out var homes) && homes.All(forbidden))
            .Select(u => $"{u.Folder}: {u.Method} uses {u.Used.FullName} ({string.Join(", ", map.FoldersOfType[u.Used])})")
            .Distinct().Order(StringComparer.Ordinal).ToList();

    /// <summary>
    /// The name must equal the project's folder under src; otherwise no method is placed and the
    /// folder rules pass with nothing checked.
    /// </summary>
    static Map Game => Read(typeof(HopfallGame).Assembly, "Hopfall");
    static Map EngineMap => Read(typeof(Hopfall.Engine.Engine).Assembly, "Hopfall.Engine");

    [Fact]
    public void TheEngine_NeverUsesTheGame()
    {
        var refs = typeof(Hopfall.Engine.Engine).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.DoesNotContain(refs, n => n.StartsWith("Hopfall", StringComparison.Ordinal));
        Assert.DoesNotContain(refs, n => n.StartsWith("MonoGame", StringComparison.Ordinal));
    }

    [Fact]
    public void TheEnginesObjectCore_NeverUsesItsUi()
    {
        var core = new[] { "Objects", "Host", "Core", "Scenes", "Time", "Routines" };
        var breaks = Breaks(EngineMap, f => core.Any(c => Under(f, c)), f => Under(f, "UI"));
        Assert.True(breaks.Count == 0, string.Join("\n", breaks));
    }

    [Fact]
    public void TheBoardAndThePlayer_NeverUseViews()
    {
        // The UI's kit (the view manager, the art cache) is theirs to use; the views themselves are not.
        var breaks = Breaks(Game, f => Under(f, "board") || Under(f, "player"), f => Under(f, "ui") && !Under(f, "ui/kit"));
        Assert.True(breaks.Count == 0, string.Join("\n", breaks));
    }

    /// <summary>
    /// The rule forbids all other folders, including the project's root, whose folder is "".
    /// </summary>
    [Fact]
    public void TheSharedPartOfApp_UsesNothingAboveIt()
    {
        var breaks = Breaks(Game, f => Under(f, "app/shared"), f => !Under(f, "app/shared"));
        Assert.True(breaks.Count == 0, string.Join("\n", breaks));
    }
}
