/*
 * Gives each instance a folder of its own, named with a new GUID so that parallel tests cannot
 * collide; a delete that fails on dispose does not fail the test.
 */
namespace Springbeat.Desktop.Tests;

/// <summary>A fresh folder under the temporary folder, deleted on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "springbeat-desktop-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
