/*
 * Checks the layering in two ways: by the references recorded in the built assemblies, and by
 * searching the source text under src. The search sees what references can't show, namely which
 * folder inside an assembly names a library. It needs the repository on disk, so the root is found
 * by climbing up from the test binaries.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Zeb.Engine.Core;

namespace Zeb.Tests;

/// <summary>The layering: the engine knows nothing of the game; only the physics module calls the physics library; only the desktop back-end calls the window library.</summary>
public class ArchitectureTests
{
    private static readonly string Root = FindRoot();

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Directory.Build.props")) && Directory.Exists(Path.Combine(d.FullName, "src")))
                return d.FullName;
        throw new DirectoryNotFoundException("repository root above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// The compiler records only assemblies whose types are really used, so a project reference
    /// alone doesn't show up here.
    /// </summary>
    private static string[] References(Assembly a) => a.GetReferencedAssemblies().Select(r => r.Name!).ToArray();

    [Fact]
    public void The_engine_references_no_game_assembly_and_the_game_neither_library_directly()
    {
        var engine = References(typeof(GameEngine).Assembly);
        // The prefix "Zeb" also rules out the engine's sibling assemblies, such as the desktop
        // back-end.
        Assert.DoesNotContain(engine, n => n.StartsWith("Zeb", StringComparison.Ordinal) || n.StartsWith("Raylib", StringComparison.Ordinal));
        var game = References(typeof(Zeb.ZebGame).Assembly);
        Assert.DoesNotContain(game, n => n.StartsWith("Jitter2", StringComparison.Ordinal) || n.StartsWith("Raylib", StringComparison.Ordinal)
            || n == "Zeb.Engine.Raylib");
    }

    public static TheoryData<string, string> Libraries() => new()
    {
        { "Jitter2", "src/Zeb.Engine/Physics/" },
        { "Raylib_cs", "src/Zeb.Engine.Raylib/" },
    };

    [Theory]
    [MemberData(nameof(Libraries))]
    public void A_library_is_named_only_in_its_own_module(string library, string module)
    {
        // Whole words only: "using Jitter2.X" matches, "Jitter2D" doesn't. Comments and strings
        // count as uses too.
        var use = new Regex(@"\b" + Regex.Escape(library) + @"\b");
        var outside = new List<string>();
        foreach (string file in Directory.EnumerateFiles(Path.Combine(Root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(Root, file).Replace('\\', '/');
            // The module path ends in a slash, so a file beside the folder whose name merely
            // begins alike is still searched.
            if (rel.Contains("/obj/") || rel.Contains("/bin/") || rel.StartsWith(module, StringComparison.Ordinal)) continue;
            if (use.IsMatch(File.ReadAllText(file))) outside.Add(rel);
        }
        Assert.True(outside.Count == 0, library + " named outside " + module + ": " + string.Join(", ", outside));
    }
}
