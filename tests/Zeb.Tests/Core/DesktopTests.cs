/*
 * Starts the built game as a separate process and judges it from outside, by exit code, error
 * output and the screenshot it writes. Run is Start followed by Finish; a test that must act while
 * the game is running calls the two itself, and must pass the result of Start to Finish, which
 * waits for the process and disposes it.
 */
using System.Diagnostics;
using Zeb.Engine.Data;

namespace Zeb.Tests.Core;

/// <summary>Runs the real executable, as a player would start it.</summary>
[Collection("Window")]
public class DesktopTests
{
    private static string DesktopDll => Path.Combine(AppContext.BaseDirectory, "Zeb.Desktop.dll");

    internal static (int code, string stderr) Run(params string[] args) => Finish(Start(args));

    /// <summary>Starts the game without waiting, for a test that drives its window meanwhile.</summary>
    internal static (Process process, Task<string> stderr) Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(DesktopDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A fresh data folder for each start keeps runs from seeing each other's files.
        psi.Environment["ZEB_DATA_DIR"] = Path.Combine(Path.GetTempPath(), "zeb-desktop-" + Guid.NewGuid().ToString("N"));
        var p = Process.Start(psi)!;
        // Both streams are drained while the game runs. Left unread, a full pipe would block the
        // game, and it would never exit.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        return (p, err);
    }

    internal static (int code, string stderr) Finish((Process process, Task<string> stderr) run)
    {
        using var p = run.process;
        // After two minutes the process is killed together with its children, so that a hung game
        // doesn't outlive the test.
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not exit");
        }
        return (p.ExitCode, run.stderr.Result);
    }

    [Fact]
    public void AnUnknownSceneIsAClearErrorWithExitCodeTwo()
    {
        var (code, stderr) = Run("--scene", "NoSuchScene", "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("no scene named 'NoSuchScene'", stderr);
    }

    [Fact]
    public void BadOptionsAreRefused()
    {
        Assert.Equal(2, Run("--frames", "zero").code);
        Assert.Equal(2, Run("stray").code);
    }

    [WindowFact]
    public void TheWindowDrawsTheFirstSceneAndWritesAScreenshot()
    {
        string shot = Path.Combine(Path.GetTempPath(), "zeb-shot-" + Guid.NewGuid().ToString("N") + ".png");
        var (code, stderr) = Run("--frames", "30", "--screenshot", shot);
        Assert.True(code == 0, stderr);
        var img = ImageFiles.ReadPng(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (img.Width, img.Height));
        Assert.True(img.CountColours() >= 4, "the screenshot is blank");
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < img.Pixels.Length; i += 4)
        {
            // Packs red, green and blue into one number and leaves out the fourth byte, alpha.
            int key = img.Pixels[i] | img.Pixels[i + 1] << 8 | img.Pixels[i + 2] << 16;
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // Four colours could be a few stray pixels on an empty picture, so no single colour may
        // reach 98 percent: 903168 of the 921600 pixels.
        Assert.True(counts.Values.Max() < img.Width * img.Height * 0.98, "one colour fills the screenshot");
        File.Delete(shot);
    }
}
