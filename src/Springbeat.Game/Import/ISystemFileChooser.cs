namespace Springbeat.Game.Import;

/// <summary>The desktop's own file chooser, where the desktop offers one (the host gives it to the
/// game's context); the in-game browser is there either way.</summary>
public interface ISystemFileChooser
{
    /// <summary>Asks the desktop for audio files. The task ends with the chosen paths (none when
    /// the player cancelled) or faults when the chooser could not be shown.</summary>
    Task<IReadOnlyList<string>> ChooseAudioFilesAsync(string startFolder, CancellationToken cancellation);
}
