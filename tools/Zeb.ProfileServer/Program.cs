/*
 * Runs the profile server, or marks one profile for deletion and exits. Options are parsed first,
 * then the settings are read, and then ServerHost loads the store. With --schedule-delete the host
 * is built but never started, and the change goes straight through its Service. The exit code is 2
 * for a bad option and 1 for unreadable settings or an unknown profile name.
 */
using System.Text.Json.Nodes;
using Zeb.ProfileServer;

// zeb-profile-server [--port N] [--store FILE] [--settings FILE] [--schedule-delete NAME]
// The signing constants come from the game's deployment settings (content/settings.json by default).
int port = 8480;
string store = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "zeb-profile-server", "profiles.json");
string settings = Path.Combine(AppContext.BaseDirectory, "settings.json");
string? scheduleDelete = null;
for (int i = 0; i < args.Length; i++)
{
    // Null for the last argument, so an option without its value falls through to the default case
    // and exits with 2.
    string? next = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--port" when next != null && int.TryParse(next, out port): i++; break;
        case "--store" when next != null: store = next; i++; break;
        case "--settings" when next != null: settings = next; i++; break;
        case "--schedule-delete" when next != null: scheduleDelete = next; i++; break;
        default:
            Console.Error.WriteLine("unknown option " + args[i]);
            return 2;
    }
}

JsonObject? s;
try { s = JsonNode.Parse(File.ReadAllText(settings)) as JsonObject; }
catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine("cannot read settings " + settings + " (" + e.GetType().Name + ")");
    return 1;
}
// A missing key becomes "", which the ServerHost constructor rejects with an ArgumentException.
string offset = s?["Offset"]?.GetValue<string>() ?? "", constant = s?["SaveConstant"]?.GetValue<string>() ?? "";

await using var host = new ServerHost(new ServerOptions(offset, constant, store, port));
if (scheduleDelete != null)
{
    bool found = host.Service.ScheduleDelete(scheduleDelete);
    Console.WriteLine(found ? "scheduled for deletion" : "no such profile");
    return found ? 0 : 1;
}
await host.StartAsync();
Console.WriteLine("Profile server listening on " + host.Address);
await host.WaitForShutdownAsync();
return 0;
