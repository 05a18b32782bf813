using Springbeat.Engine;
using Springbeat.Game.Core;

namespace Springbeat.Desktop.Portal;

/// <summary>
/// Looks for the desktop's file chooser while the game starts, on a worker, and offers it to the
/// game (the browser's SYSTEM… button) only once the portal has answered; until then, and
/// wherever there is no portal, Add music opens the in-game browser alone. One line in the log
/// says which. Disposing closes the connection to the session bus.
/// </summary>
public sealed class PortalChooserOffer : IDisposable
{
    /// <summary>A portal started on demand by the bus may take a moment; one that is not there
    /// answers at once.</summary>
    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(5);

    public const string OfferedText = "The desktop's file chooser is offered in Add music";
    public const string NotOfferedText = "No desktop file chooser ({0}): Add music opens the in-game browser";

    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private PortalFileChooser? _chooser;
    private bool _disposed;

    private PortalChooserOffer() => Probe = Task.CompletedTask;

    /// <summary>Ends when the portal has answered or been given up on.</summary>
    public Task Probe { get; private set; }

    /// <summary>Starts looking on the session bus at <paramref name="busAddress"/> (null: the
    /// session's own); the chooser reaches <paramref name="context"/> on <paramref name="world"/>'s thread.</summary>
    public static PortalChooserOffer Start(World world, GameContext context, string? busAddress = null, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(context);
        var offer = new PortalChooserOffer();
        var token = offer._stop.Token;
        offer.Probe = Task.Run(async () =>
        {
            PortalFileChooser? chooser;
            string? problem;
            try
            {
                (chooser, problem) = await PortalFileChooser.ConnectAsync(busAddress, timeout ?? ProbeTimeout, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (chooser == null)
            {
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, NotOfferedText, problem));
                return;
            }
            lock (offer._gate)
            {
                if (offer._disposed)
                {
                    chooser.Dispose();
                    return;
                }
                offer._chooser = chooser;
            }
            world.Post(() => context.FileChooser = chooser);
            Log.Info(OfferedText);
        }, CancellationToken.None);
        return offer;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        _stop.Cancel();
        _chooser?.Dispose();
        _stop.Dispose();
    }
}
