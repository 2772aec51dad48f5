using Funhouse.Platform;

namespace Funhouse.Frontend;

/// <summary>Starts the analytics service's dependency check at start-up; nothing waits for it.</summary>
public class AnalyticsSetup : Component
{
    private volatile object? app;

    /// <summary>The service's application handle, once the check has passed.</summary>
    public object? App => app;

    protected override void Start()
    {
        var service = (GameObject.Engine ?? Engine.Require).Services.Analytics;
        service.CheckDependencies(status =>
        {
            // Runs on a worker thread: it only logs or keeps the handle.
            if (status != 0) Log.Error($"Could not resolve all analytics dependencies: {status}");
            else app = service;
        });
    }
}
