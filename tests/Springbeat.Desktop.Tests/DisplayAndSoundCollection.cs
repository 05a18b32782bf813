namespace Springbeat.Desktop.Tests;

/// <summary>
/// The tests that use the one display (windows, real pointer events) or the process's one sound
/// device: they run one after another. Every other test class runs in parallel with them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DisplayAndSoundCollection
{
    public const string Name = "Display and sound device";
}
