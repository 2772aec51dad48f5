/*
 * Gives each test a directory of its own, with ten random hex digits in the name so that parallel
 * tests don't collide.
 */
namespace Funhouse.Platform.Tests.ServiceTests;

/// <summary>A scratch data folder, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "funhouse-test-" + Guid.NewGuid().ToString("N")[..10]);

    public TempFolder() { Directory.CreateDirectory(Path); }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Cleanup is best effort: a locked file must not fail the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
