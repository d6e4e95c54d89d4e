namespace DiceRace.Testing;

/// A new folder in the temp directory, named dicerace-{purpose}-…, removed with all it holds on dispose.
public sealed class TempFolder : IDisposable
{
    public TempFolder(string purpose) => Path = Directory.CreateTempSubdirectory($"dicerace-{purpose}-").FullName;

    public string Path { get; }

    /// A path inside the folder (not created).
    public string In(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file a dying child process still holds must not fail the test that made the folder.
        try { Directory.Delete(Path, true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
