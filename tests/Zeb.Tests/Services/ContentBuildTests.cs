/*
 * Starts the built content tool as a separate dotnet process over a throwaway content folder, then
 * checks its exit code, its printed output and the files it leaves. Both tests first put a vehicle
 * table in the data folder beside bundles, since Run passes the tool nothing but the bundles path.
 * Run gets the tool's path from ToolDll, so the tool has to be built before these tests can pass.
 * Dispose removes the folder after each test.
 */
using System.Diagnostics;

namespace Zeb.Tests.Services;

/// <summary>The content step as the build runs it: writes the bundles, rewrites only what changed, drops stale ones of its own.</summary>
public class ContentBuildTests : IDisposable
{
    /// <summary>
    /// The path ends in content, so its parent is the folder that belongs to this test alone;
    /// Dispose deletes that parent. The new Guid keeps tests and parallel runs apart.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "zeb-content-" + Guid.NewGuid().ToString("N"), "content");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_content)!, true);

    private static string ToolDll()
    {
        // Climbs from the test's output folder towards the root until a folder holds a built tool.
        // Several configurations may have left a copy under bin, so the one written last wins.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string tools = Path.Combine(d.FullName, "tools", "Zeb.ContentBuild", "bin");
            if (!Directory.Exists(tools)) continue;
            var built = Directory.EnumerateFiles(tools, "Zeb.ContentBuild.dll", SearchOption.AllDirectories)
                .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
            if (built != null) return built;
        }
        throw new FileNotFoundException("the content tool is not built");
    }

    private (int code, string output) Run()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ToolDll());
        psi.ArgumentList.Add(Path.Combine(_content, "bundles"));
        using var p = Process.Start(psi)!;
        // Stderr is drained in the background while stdout is read to its end. Reading them one
        // after the other could leave the tool stuck on a full pipe while the test waits for it.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            throw new TimeoutException("the content tool did not finish");
        }
        return (p.ExitCode, output + err.Result);
    }

    [Fact]
    public void BundlesAreWrittenOnceAndStaleOnesRemoved()
    {
        Directory.CreateDirectory(Path.Combine(_content, "data"));
        string bundles = Path.Combine(_content, "bundles");
        Directory.CreateDirectory(bundles);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "data", "vehicles.json"), Path.Combine(_content, "data", "vehicles.json"));
        File.WriteAllText(Path.Combine(bundles, "gone.zip"), "left from an older build");
        // The old manifest tells the step which bundles are its own. It lists gone, so gone.zip
        // may be removed; it does not list mine, so mine.zip must survive with its text intact.
        File.WriteAllText(Path.Combine(bundles, "bundles.manifest"), "gone\npaints\n");
        File.WriteAllText(Path.Combine(bundles, "mine.zip"), "not the content step's");

        var (code, output) = Run();
        Assert.True(code == 0, output);
        Assert.Contains("removed gone.zip", output);
        Assert.Equal("not the content step's", File.ReadAllText(Path.Combine(bundles, "mine.zip")));
        var listed = File.ReadAllLines(Path.Combine(bundles, "bundles.manifest"));
        Assert.DoesNotContain("gone", listed);
        Assert.Contains("paints", listed);
        foreach (var name in new[] { "bodies", "paints", "housead" }) Assert.True(File.Exists(Path.Combine(_content, "bundles", name + ".zip")), name);
        // Compared again after the second run, so a rewrite with the very same bytes would show
        // too.
        var stamp = File.GetLastWriteTimeUtc(Path.Combine(_content, "bundles", "paints.zip"));

        (code, output) = Run();
        Assert.True(code == 0, output);
        // The leading space matters: without it, "10 written" would match as well.
        Assert.Contains(" 0 written", output);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(Path.Combine(_content, "bundles", "paints.zip")));
    }

    [Fact]
    public void AnAssetTheVehicleTableNamesThatNoBundleHoldsFailsTheStep()
    {
        Directory.CreateDirectory(Path.Combine(_content, "data"));
        string table = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "data", "vehicles.json"));
        int at = table.IndexOf("\"BodyAsset\"", StringComparison.Ordinal);
        Assert.True(at > 0);
        // Finds the quotes around the first BodyAsset value by going from the key to its colon,
        // then to the next two quotes. In "BodyAsset": "bodies:x" they are the ones before bodies
        // and after x, so just bodies:x is replaced and the table stays valid JSON.
        int open = table.IndexOf('"', table.IndexOf(':', at) + 1), close = table.IndexOf('"', open + 1);
        table = table[..(open + 1)] + "bodies:ghost" + table[close..];
        File.WriteAllText(Path.Combine(_content, "data", "vehicles.json"), table);

        var (code, output) = Run();
        Assert.Equal(1, code);
        Assert.Contains("the vehicle table names bodies:ghost, which no bundle holds", output);
        Assert.Single(output.Split('\n'), l => l.Contains("which no bundle holds")); // every other id is found
    }
}
