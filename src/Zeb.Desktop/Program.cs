/*
 * Starts the desktop game: it checks the command line, builds the host and runs the chosen scene
 * until the host's loop ends. The scene name can be checked only after the host is built, since
 * the host holds the scene list. Bad input prints to standard error and returns 2.
 */
using Zeb;
using Zeb.Engine.Core;
using Zeb.Engine.Raylib;

var options = LaunchOptions.Parse(args, out var errors);
if (errors.Count > 0)
{
    foreach (var e in errors) Console.Error.WriteLine("zeb: " + e);
    Console.Error.WriteLine("usage: zeb [--scene NAME] [--frames N] [--screenshot FILE] [--seed N]");
    return 2;
}

int? frames = options.GetInt("frames");
// An absent option leaves frames null, which lets the loop run without a limit.
if (options.Has("frames") && (frames == null || frames <= 0))
{
    Console.Error.WriteLine("zeb: --frames needs a positive whole number");
    return 2;
}
string? screenshot = options.Get("screenshot");
if (options.Has("screenshot") && string.IsNullOrEmpty(screenshot))
{
    Console.Error.WriteLine("zeb: --screenshot needs a file name");
    return 2;
}
int seed = options.GetInt("seed") ?? Environment.TickCount;

using var host = new DesktopHost(ZebGame.Identity, options, seed, ZebGame.Compose);
string scene = options.Get("scene") ?? ZebGame.FirstScene;
if (!host.Engine.Scenes.HasScene(scene))
{
    Console.Error.WriteLine("zeb: no scene named '" + scene + "'. Scenes: " + string.Join(", ", host.Engine.Scenes.SceneNames.Order()));
    return 2;
}
host.Engine.Scenes.LoadScene(scene);
return host.Run(frames, screenshot);
