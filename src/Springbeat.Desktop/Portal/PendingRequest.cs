namespace Springbeat.Desktop.Portal;

/// <summary>
/// One call to the desktop's file chooser waiting for its answer: the request object's path is
/// the one the token asks for, or the one the portal's reply names (older portals). An answer on
/// another path that comes before the reply is kept until the reply says whether it was ours.
/// </summary>
internal sealed class PendingRequest(string expectedPath)
{
    private readonly object _gate = new();
    private readonly List<(string Path, uint Code, string[] Uris)> _early = [];
    private readonly TaskCompletionSource<(uint Code, string[] Uris)> _answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private string? _handle;

    public Task<(uint Code, string[] Uris)> Answer => _answer.Task;

    /// <summary>A Response signal under the portal's request objects.</summary>
    public void Take((string Path, uint Code, string[] Uris) response)
    {
        lock (_gate)
        {
            if (response.Path == expectedPath || response.Path == _handle) _answer.TrySetResult((response.Code, response.Uris));
            else if (_handle == null) _early.Add(response);
        }
    }

    /// <summary>The reply has named the request object.</summary>
    public void Known(string handle)
    {
        lock (_gate)
        {
            _handle = handle;
            foreach (var response in _early)
                if (response.Path == handle) _answer.TrySetResult((response.Code, response.Uris));
            _early.Clear();
        }
    }

    public void Fail(Exception e) => _answer.TrySetException(e);
}
