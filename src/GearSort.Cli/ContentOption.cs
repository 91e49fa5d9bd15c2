using GearSort.Content;

namespace GearSort.Cli;

/// <summary>The --content folder of the commands that read content.</summary>
public static class ContentOption
{
    /// <summary>The full path of the folder given, or of the shipped content when none is given.</summary>
    public static string Resolve(string value)
    {
        if (value == null) return Path.GetFullPath(ContentLoader.DefaultDirectory);
        // An empty name would mean the working folder to some calls and an error to others.
        if (value.Trim().Length == 0) throw new UsageException("--content: the folder name is empty");
        try { return Path.GetFullPath(value); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"--content: \"{value}\" is not a usable folder name");
        }
    }
}
