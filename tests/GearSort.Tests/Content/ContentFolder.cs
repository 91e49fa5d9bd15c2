using System.Text.Json.Nodes;
using GearSort.Content;

namespace GearSort.Tests.Content;

/// <summary>A copy of the shipped content in a temporary folder, to be broken one thing at a time.</summary>
public sealed class ContentFolder : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "gearsort-content-" + Guid.NewGuid().ToString("N"));

    public ContentFolder()
    {
        Directory.CreateDirectory(Dir);
        foreach (var f in new[] { ContentLoader.LevelsFile, ContentLoader.ConfigFile })
            File.Copy(Path.Combine(ContentLoader.DefaultDirectory, f), Path.Combine(Dir, f));
    }

    public string PathOf(string file) => Path.Combine(Dir, file);

    /// <summary>Adds the shipped chapters.json, which the folder is without at first (the journey is optional).</summary>
    public ContentFolder WithChapters()
    {
        File.Copy(Path.Combine(ContentLoader.DefaultDirectory, ContentLoader.ChaptersFile), PathOf(ContentLoader.ChaptersFile), overwrite: true);
        return this;
    }

    public void Edit(string file, Action<JsonObject> change)
    {
        var root = JsonNode.Parse(File.ReadAllText(PathOf(file))).AsObject();
        change(root);
        File.WriteAllText(PathOf(file), root.ToJsonString());
    }

    public void EditLevel(int number, Action<JsonObject> change) =>
        Edit(ContentLoader.LevelsFile, root => change(root["levels"][number - 1].AsObject()));

    public void ReplaceOnce(string file, string what, string with)
    {
        var text = File.ReadAllText(PathOf(file));
        int at = text.IndexOf(what, StringComparison.Ordinal);
        if (at < 0) throw new InvalidOperationException($"{what} is not in {file}");
        Write(file, text[..at] + with + text[(at + what.Length)..]);
    }

    /// <summary>For bytes that are not text, such as a name that is not UTF-8.</summary>
    public void ReplaceBytesOnce(string file, byte[] what, byte[] with)
    {
        var bytes = File.ReadAllBytes(PathOf(file));
        int at = bytes.AsSpan().IndexOf(what);
        if (at < 0) throw new InvalidOperationException($"the bytes are not in {file}");
        File.WriteAllBytes(PathOf(file), [.. bytes[..at], .. with, .. bytes[(at + what.Length)..]]);
    }

    public void Write(string file, string text) => File.WriteAllText(PathOf(file), text);

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
