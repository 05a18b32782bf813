using Raylib_cs;
using Springbeat.Desktop.Rendering;
using Springbeat.Engine;
using Springbeat.Game.Core;

namespace Springbeat.Desktop.Hosting;

/// <summary>
/// The share button's help from the window: a picture of part of the next frame (taken once the
/// interface is drawn) and raylib's clipboard. Its answers go back to the game's thread at the end
/// of the frame.
/// </summary>
public sealed class WindowShare : IShareSupport
{
    private readonly World _world;
    private UiRect _area;
    private string? _path;
    private Action<string?>? _done;

    public WindowShare(World world) => _world = world ?? throw new ArgumentNullException(nameof(world));

    public void SavePicture(UiRect canvasArea, string path, Action<string?> done)
    {
        _area = canvasArea;
        _path = path ?? throw new ArgumentNullException(nameof(path));
        _done = done ?? throw new ArgumentNullException(nameof(done));
    }

    public bool SetClipboardText(string text)
    {
        Raylib.SetClipboardText(text);
        return true;
    }

    /// <summary>The host calls this once the frame's interface is drawn: the picture asked for, if any.</summary>
    public void CaptureIfAsked(Letterbox box)
    {
        if (_path == null || _done == null) return;
        Capture(box);
    }

    // Apart from the check above: the closure it posts would be made at the start of its method, in every frame.
    private void Capture(Letterbox box)
    {
        string path = _path!;
        var done = _done!;
        _path = null;
        _done = null;
        var from = box.CanvasToWindow(_area.position);
        var to = box.CanvasToWindow(_area.position + _area.size);
        var pixels = new Rectangle(MathF.Round(from.X), MathF.Round(from.Y), MathF.Round(to.X - from.X), MathF.Round(to.Y - from.Y));
        string? error = DesktopHost.Capture(path, pixels);
        _world.Post(() => done(error));
    }
}
