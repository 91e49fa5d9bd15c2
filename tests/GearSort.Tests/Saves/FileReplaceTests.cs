using GearSort.Platform;

namespace GearSort.Tests.Saves;

/// <summary>Screenshots and other whole files: written whole or not at all, and a path that cannot be written said before the run.</summary>
public class FileReplaceTests
{
    [Fact]
    public void A_file_is_replaced_whole_and_its_folder_made()
    {
        using var f = new TempFolder();
        string path = Path.Combine(f.Dir, "shots", "a.png");
        FileReplace.Write(path, new byte[] { 1, 2, 3, 4 });
        FileReplace.Write(path, new byte[] { 9 });
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
        Assert.Equal(new[] { "a.png" }, Directory.GetFiles(Path.GetDirectoryName(path)).Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_that_fails_leaves_the_old_file_and_no_part_of_the_new_one()
    {
        using var f = new TempFolder();
        string path = f.PathOf("a.png");
        File.WriteAllBytes(path, new byte[] { 7, 7 });
        // A folder where the temporary file must go makes the write fail after the target was chosen.
        Directory.CreateDirectory(path + FileReplace.TempSuffix);
        var e = Record.Exception(() => FileReplace.Write(path, new byte[1000]));
        Assert.True(e is IOException or UnauthorizedAccessException, e?.GetType().Name);
        Assert.Equal(new byte[] { 7, 7 }, File.ReadAllBytes(path));
        Assert.Equal(new[] { "a.png" }, f.Files());
    }

    [Fact]
    public void A_path_that_cannot_be_written_is_named_before_anything_is_drawn()
    {
        using var f = new TempFolder();
        File.WriteAllText(f.PathOf("blocker"), "a file where a folder should be");
        Assert.NotNull(FileReplace.CannotWrite(Path.Combine(f.PathOf("blocker"), "x.png")));
        Directory.CreateDirectory(f.PathOf("x.png"));
        Assert.Equal("a folder has that name", FileReplace.CannotWrite(f.PathOf("x.png")));
        Assert.Null(FileReplace.CannotWrite(f.PathOf("y.png")));
        // The check leaves nothing behind.
        Assert.Equal(new[] { "blocker" }, f.Files());
    }
}
