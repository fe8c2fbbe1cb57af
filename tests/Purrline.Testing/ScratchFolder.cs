namespace Purrline.Testing;

/// <summary>A fresh folder under the system's temp folder, removed with everything in it when disposed.</summary>
public sealed class ScratchFolder : IDisposable
{
    public ScratchFolder(string prefix = "purrline-scratch-") => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
