namespace Dicewright.Core.Tests.Data;

/// <summary>A fresh folder under the system temp folder, deleted with its content afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder() => Directory.CreateDirectory(path);

    public string path { get; } = Path.Combine(Path.GetTempPath(), "dicewright-test-" + Guid.NewGuid().ToString("N"));

    public string file(string name) => Path.Combine(path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
