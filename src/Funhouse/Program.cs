using Funhouse;
using Funhouse.Platform;

// Funhouse: open the window and play from the first scene of the build list.
// FUNHOUSE_QUIT_AFTER_FRAMES=N ends the run after N frames (smoke tests and the start-up benchmark).
int quitAfter = int.TryParse(Environment.GetEnvironmentVariable("FUNHOUSE_QUIT_AFTER_FRAMES"), out var n) && n > 0 ? n : 0;
var services = GameSetup.CreatePlayerServices();
// The content is read on a worker while the window opens: the two take about as long.
var content = Task.Run(() => GameSetup.LoadContent());
try { WindowHost.OpenAhead("Funhouse"); }
catch (DisplayUnavailableException ex)
{
    Log.Error(ex.Message);
    GameSetup.Shutdown(services);
    return 2;
}
using var engine = GameSetup.CreateEngine(services, content.Result);
using var host = new WindowHost(engine, "Funhouse");
host.Open();
DisplayWatch.Lost += () => GameSetup.Shutdown(services);
engine.Boot();
int frames = 0;
host.Run(perFrame: quitAfter > 0 ? () => { if (++frames >= quitAfter) engine.Quit(); } : null);
GameSetup.Shutdown(services);
return 0;
