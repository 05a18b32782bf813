using Springbeat.Engine;
using Springbeat.Game.Core;

namespace Springbeat.Game.Analytics;

/// <summary>
/// Checks at its creation that the analytics service can work. The check runs on a worker; its
/// continuation, on a worker too, only logs a failure or keeps the service's handle. Nothing
/// waits for it: without analytics the game simply runs on.
/// </summary>
public sealed class ControlAnalytics : Behaviour
{
    private volatile AnalyticsService? _app;

    /// <summary>The service's handle once the check has passed; empty before and after a failed check.</summary>
    public AnalyticsService? App => _app;

    /// <summary>The check with its continuation (the host and tests may wait for it).</summary>
    public Task? CheckTask { get; private set; }

    protected override void Awake() => CheckAnalytics();

    private void CheckAnalytics()
    {
        var service = GameContext.Of(this).Analytics;
        CheckTask = service.CheckSetupAsync().ContinueWith(check => OnChecked(check, service), TaskScheduler.Default);
    }

    private void OnChecked(Task<AnalyticsStatus> check, AnalyticsService service)
    {
        var status = check.Result;
        if (status != AnalyticsStatus.Available)
            Log.Error("Not every analytics dependency is available: " + status);
        else
            _app = service;
    }
}
