using GearSort.CommandLineKit;
using GearSort.Platform;

namespace GearSort.Cli;

/// <summary>
/// The files and folders the tools write (--out, --plot, --logs), checked as the command line is read, before any
/// work: a name, and at it nothing or what the option writes. A device, a named pipe, a socket or a link is never
/// replaced; the write itself refuses them too (<see cref="FileReplace"/>), for what appears meanwhile.
/// </summary>
public static class OutputPath
{
    public static string File(string option, string value)
    {
        string full = Full(option, value);
        if (FileReplace.Refusal(full) is { } kind)
            throw new UsageException($"{option}: {Args.Quote(value)} is {kind}, not a regular file; left as it is");
        return value;
    }

    public static string Folder(string option, string value)
    {
        string full = Full(option, value);
        var kind = BoundedFile.KindAt(full);
        if (kind != null && kind != "a folder")
            throw new UsageException($"{option}: {Args.Quote(value)} is {kind}, not a folder; left as it is");
        return value;
    }

    /// <summary>How a write that failed is told: the refusal as it stands, other faults as the system words them.</summary>
    public static string Fault(Exception e, string target) => e is NotRegularFileException n
        ? (Same(n.Path, target) ? n.Message : $"{n.Path} is {n.Message}")
        : e.Message.ReplaceLineEndings(" ");

    static bool Same(string a, string b)
    {
        try { return Path.GetFullPath(a) == Path.GetFullPath(b); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return false; }
    }

    static string Full(string option, string value)
    {
        if (string.IsNullOrWhiteSpace(value)) throw new UsageException($"{option}: the file name is empty");
        try { return Path.GetFullPath(value); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{option}: {Args.Quote(value)} is not a usable file name");
        }
    }
}
