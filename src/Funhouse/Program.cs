using Funhouse;
using Funhouse.Platform;

// Funhouse: open the window and play from the first scene of the build list.
var services = GameSetup.CreatePlayerServices();
using var engine = GameSetup.CreateEngine(services);
using var host = new WindowHost(engine, "Funhouse");
host.Open();
engine.Boot();
host.Run();
GameSetup.Shutdown(services);
return 0;
