/*
 * Checks AtomicFile.WriteAllText against an in-memory disk that logs its steps and can fail at a
 * chosen one. Tests seed an old file with Put, which is not logged, or start with a folder
 * missing. They then compare the step names, the target's text and the folder's file list.
 */
using Tetherlight.Platform;

namespace Tetherlight.Tests.Storage;

public sealed class AtomicFileTests
{
    private const string Folder = "/assets/mazes";
    private const string Target = Folder + "/demo.json";

    [Fact]
    public void A_write_goes_through_a_flushed_temporary_file_and_flushes_the_folder_after_the_rename()
    {
        var disk = new FakeStoreFileSystem(Folder);
        disk.Put(Target, "old");
        AtomicFile.WriteAllText(Target, "new", disk);
        Assert.Equal("new", disk.Text(Target));
        Assert.Equal([FakeStoreFileSystem.WriteTemp, FakeStoreFileSystem.FlushTemp, FakeStoreFileSystem.Rename, FakeStoreFileSystem.FlushFolder], disk.StepNames());
        Assert.Equal(Folder, disk.Steps[0].Path[..Folder.Length]);
        Assert.Equal(["demo.json"], disk.FilesIn(Folder));
    }

    [Theory]
    [InlineData(FakeStoreFileSystem.WriteTemp)]
    [InlineData(FakeStoreFileSystem.FlushTemp)]
    [InlineData(FakeStoreFileSystem.Rename)]
    public void A_write_that_fails_leaves_the_old_file_and_no_temporary_one(string failing)
    {
        // The named step throws once. At the write step the fake first stores half the bytes, so
        // the file list below also shows that a partial temporary file is removed.
        var disk = new FakeStoreFileSystem(Folder) { FailAt = failing };
        disk.Put(Target, "old");
        Assert.Throws<IOException>(() => AtomicFile.WriteAllText(Target, "new", disk));
        Assert.Equal("old", disk.Text(Target));
        Assert.Equal(["demo.json"], disk.FilesIn(Folder));
    }

    [Fact]
    public void Missing_folders_are_made_first()
    {
        var disk = new FakeStoreFileSystem("/assets");
        AtomicFile.WriteAllText("/assets/scenes/maze-demo.json", "baked", disk);
        Assert.Equal("baked", disk.Text("/assets/scenes/maze-demo.json"));
        // The folder must come first: the fake refuses a write into a folder it does not know.
        Assert.Equal(FakeStoreFileSystem.CreateFolder, disk.StepNames()[0]);
    }
}
