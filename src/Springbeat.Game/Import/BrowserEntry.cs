namespace Springbeat.Game.Import;

/// <summary>One line of the music browser: a folder or an audio file, with its size (files).</summary>
public sealed record BrowserEntry(string Path, string Name, bool IsFolder, long Size);
