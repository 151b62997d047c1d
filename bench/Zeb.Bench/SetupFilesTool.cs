using Zeb.Content.Vehicles;
using Zeb.Engine.Core;
using Zeb.Engine.Hosting;
using Zeb.VehiclePhysics;

namespace Zeb.Bench;

/// <summary>
/// Rewrites every fleet model's set-up file from the vehicle its file builds: each key the vehicle has,
/// in the order a save writes them. Usage: setupfiles [model...].
/// </summary>
public static class SetupFilesTool
{
    public static void Run(string[] args)
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        foreach (var model in args.Length > 0 ? args : Fleet.ModelNames.ToArray())
        {
            var vehicle = GameObject.Instantiate(Fleet.TemplateOf(model)!);
            var setup = vehicle.GetComponent<Setup>()!;
            setup.setupFileText = "";
            setup.WriteAllSections();
            string path = Path.Combine(RepositoryContent(), Fleet.SetupFile(model));
            File.WriteAllText(path, setup.setupFileText);
            Console.WriteLine(path + ": " + setup.setupFileText.Split('\n').Length + " lines");
            GameObject.Destroy(vehicle);
        }
    }

    /// <summary>The repository's content folder (the build copies it beside the executables).</summary>
    private static string RepositoryContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Directory.Build.props"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("no repository above " + AppContext.BaseDirectory);
    }
}
