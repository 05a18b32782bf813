using Springbeat.Engine;

namespace Springbeat.Game.Core;

/// <summary>What the game's window can do for the share button: keep a picture of part of the screen, put a line on the clipboard.</summary>
public interface IShareSupport
{
    /// <summary>
    /// Saves <paramref name="canvasArea"/> (canvas units) of the next frame drawn as a PNG at
    /// <paramref name="path"/>; <paramref name="done"/> runs on the game's thread afterwards, with
    /// null or why the picture could not be saved.
    /// </summary>
    void SavePicture(UiRect canvasArea, string path, Action<string?> done);

    /// <summary>Puts <paramref name="text"/> on the clipboard; false when there is none to put it on.</summary>
    bool SetClipboardText(string text);
}
