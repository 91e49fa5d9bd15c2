/*
 * Gives a test its own uniquely named directory under the system temp path, made on construction
 * and deleted with its contents on disposal.
 */
namespace GearSort.Tests.Saves;

/// <summary>A fresh data folder for one test.</summary>
public sealed class TempFolder : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "gearsort-data-" + Guid.NewGuid().ToString("N"));

    public TempFolder() { Directory.CreateDirectory(Dir); }

    public string PathOf(string name) => Path.Combine(Dir, name);

    /// <summary>
    /// Sorted ordinally because GetFiles guarantees no order.
    /// </summary>
    public string[] Files() => Directory.GetFiles(Dir).Select(Path.GetFileName).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        // An IOException here leaves the folder behind instead of failing the test.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

static class Lines
{
    public static string[] Of(StringWriter w) => w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
