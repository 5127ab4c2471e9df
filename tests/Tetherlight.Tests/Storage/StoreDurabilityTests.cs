/*
 * Runs PreferenceStore on the in-memory FakeStoreFileSystem, whose step log makes the disk
 * operations comparable and whose FailAt and HoldWrite break a step or stall the writer. The
 * writing happens on another thread, so tests call Flush after Save before they judge the result.
 * Opening another store on the same fake disk shows what a later run of the game would read. The
 * process-wide Log.Sink is replaced for each test and restored in Dispose.
 */
using Tetherlight.Platform;
using Tetherlight.Tests.Core;
using static Tetherlight.Tests.Storage.FakeStoreFileSystem;

namespace Tetherlight.Tests.Storage;

/// <summary>The order of a save on the disk, what a failure at each step leaves, and the background writer.</summary>
[Collection(GameSingletonsCollection.Name)]
public sealed class StoreDurabilityTests : IDisposable
{
    private const string Folder = "/home/player/.config/tetherlight";
    private static readonly string StoreFile = Folder + "/" + PreferenceStore.FileName;

    private readonly ILogSink previousSink = Log.Sink;
    private readonly MemoryLogSink log = new();

    public StoreDurabilityTests()
    {
        Log.Sink = log;
    }

    public void Dispose() => Log.Sink = previousSink;

    [Fact]
    public void A_save_writes_flushes_renames_and_then_flushes_the_folder()
    {
        var disk = new FakeStoreFileSystem(Folder);
        var store = PreferenceStore.OpenDirectory(Folder, disk);
        store.SetString("position", "1;2;3");
        Assert.True(store.Save());
        Assert.True(store.Flush());

        var steps = disk.Steps;
        Assert.Equal([WriteTemp, FlushTemp, Rename, FlushFolder], steps.ConvertAll(s => s.Step));
        // The flush must hit the very file that was just written, or the rename could publish data
        // that is not yet on the disk.
        Assert.Equal(steps[0].Path, steps[1].Path);
        // The temporary file lies in the store's own folder, because a rename can replace the
        // target in one step only within one file system.
        Assert.StartsWith(Folder + "/.", steps[0].Path);
        Assert.Equal(StoreFile, steps[2].Path);
        // The rename changes the folder's entries, so the folder needs a flush of its own for the
        // new name to last through a power cut.
        Assert.Equal(Folder, steps[3].Path);
        Assert.Equal([PreferenceStore.FileName], disk.FilesIn(Folder));
        Assert.Equal("1;2;3", PreferenceStore.OpenDirectory(Folder, disk).GetString("position"));
    }

    [Fact]
    public void A_first_save_creates_the_missing_folders_each_flushed_into_its_parent()
    {
        var disk = new FakeStoreFileSystem("/home/player");
        var store = PreferenceStore.OpenDirectory(Folder, disk);
        // A missing folder that can be created is no reason to fall back to memory.
        Assert.Null(store.MemoryOnlyReason);
        store.SetInt("soundsOff", 0);
        store.Save();
        Assert.True(store.Flush());

        // Parents come first, since the fake rejects a folder whose parent is missing. Each new
        // folder is followed by a flush of the parent that now lists it.
        Assert.Equal(
        [
            (CreateFolder, "/home/player/.config"), (FlushFolder, "/home/player"),
            (CreateFolder, Folder), (FlushFolder, "/home/player/.config"),
        ], disk.Steps.GetRange(0, 4));
        Assert.Equal([WriteTemp, FlushTemp, Rename, FlushFolder], disk.StepNames()[4..]);
    }

    /// <summary>
    /// The second value is what a reopened store reads. The rename is the turning point: a failure
    /// up to and including it leaves the old text, while a failed folder flush comes after the file
    /// was replaced, so the new text is read although Flush reports failure.
    /// </summary>
    [Theory]
    [InlineData(WriteTemp, "old")]
    [InlineData(FlushTemp, "old")]
    [InlineData(Rename, "old")]
    [InlineData(FlushFolder, "new")]
    public void A_failure_at_any_step_leaves_a_readable_store_says_so_once_and_the_next_save_works(string failing, string onDisk)
    {
        var disk = new FakeStoreFileSystem(Folder);
        var store = PreferenceStore.OpenDirectory(Folder, disk);
        store.SetString("position", "old");
        store.Save();
        Assert.True(store.Flush());

        // FailAt clears itself when it fires, so this one save is hit and the retry below meets a
        // working disk.
        disk.FailAt = failing;
        store.SetString("position", "new");
        store.Save();
        Assert.False(store.Flush());

        // Nothing but the store file is left, and it reads whole: the old values, or the new ones once renamed.
        Assert.Equal([PreferenceStore.FileName], disk.FilesIn(Folder));
        Assert.Equal(onDisk, PreferenceStore.OpenDirectory(Folder, disk).GetString("position"));
        // A failed write does not roll back the value in memory.
        Assert.Equal("new", store.GetString("position"));
        // Assert.Single on the index range proves that there is exactly one problem and hands back
        // its index, 0.
        var problem = store.GetProblem(Assert.Single(Enumerable.Range(0, store.ProblemCount)));
        Assert.Equal(StoreProblemKind.SaveFailed, problem.Kind);
        Assert.StartsWith("Progress could not be saved: ", problem.Message);
        Assert.Equal(problem.Message, Assert.Single(log.Lines).Line);

        // Nothing changed since, and still the next save writes: the failed one is not taken as done.
        disk.ClearSteps();
        store.Save();
        Assert.True(store.Flush());
        Assert.Equal([WriteTemp, FlushTemp, Rename, FlushFolder], disk.StepNames());
        Assert.Equal("new", PreferenceStore.OpenDirectory(Folder, disk).GetString("position"));

        // A second failure in the same run is not told again.
        disk.FailAt = failing;
        store.SetString("position", "newer");
        store.Save();
        // Flush still returns false: the message is given once per run, but the result is reported
        // for this save too.
        Assert.False(store.Flush());
        Assert.Equal(1, store.ProblemCount);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Saves_during_a_write_collapse_into_the_latest_written_next_in_order_and_reads_never_wait()
    {
        var disk = new FakeStoreFileSystem(Folder);
        var store = PreferenceStore.OpenDirectory(Folder, disk);
        var hold = new ManualResetEventSlim();
        // The first write will stop inside the disk before it logs a step. The fake drops the hold
        // as it enters, so the second write runs freely.
        disk.HoldWrite = hold;

        store.SetString("position", "1");
        store.Save();
        // By now the writer has taken value 1. Without this wait the saves in the loop could join
        // the first write, and there would be one rename instead of two.
        Assert.True(disk.WriterInside.Wait(TimeSpan.FromSeconds(10)));
        for (int i = 2; i <= 5; i++)
        {
            store.SetString("position", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(store.Save());
            // Memory is the truth: the value is there at once, whatever the writer is doing.
            Assert.Equal(i.ToString(System.Globalization.CultureInfo.InvariantCulture), store.GetString("position"));
        }
        // Four more saves have returned while the first write is still held, so none of them
        // waited for the disk.
        Assert.Equal(0, disk.Steps.Count(s => s.Step == Rename));
        hold.Set();
        Assert.True(store.Flush());

        var renames = disk.Steps.FindAll(s => s.Step == Rename);
        // Five saves make two writes: the held one with 1 and a single one with 5. The values 2 to
        // 4 never reach the disk.
        Assert.Equal(2, renames.Count);
        Assert.Equal("5", PreferenceStore.OpenDirectory(Folder, disk).GetString("position"));
        // Each write keeps its own order: temp, flush, rename, folder, then the next one.
        Assert.Equal([WriteTemp, FlushTemp, Rename, FlushFolder, WriteTemp, FlushTemp, Rename, FlushFolder], disk.StepNames());
    }

    [Theory]
    [InlineData("a file", "is a file")]
    [InlineData("read-only", "is read-only")]
    [InlineData("under a read-only parent", "cannot be created")]
    [InlineData("under a file", "cannot be created")]
    public void A_settings_folder_that_cannot_be_used_keeps_the_store_in_memory_and_says_so_once(string what, string said)
    {
        var disk = new FakeStoreFileSystem("/home/player");
        switch (what)
        {
            case "a file": disk.Put(Folder, "not a folder"); break;
            case "read-only": disk.AddFolder(Folder, writable: false); break;
            // The parent exists but refuses new entries, and the settings folder below it is
            // missing, so it could never be made.
            case "under a read-only parent": disk.AddFolder("/home/player/.config", writable: false); break;
            case "under a file": disk.Put("/home/player/.config", ""); break;
        }
        var store = PreferenceStore.OpenDirectory(Folder, disk);

        Assert.NotNull(store.MemoryOnlyReason);
        var problem = store.GetProblem(0);
        Assert.Equal(StoreProblemKind.MemoryOnly, problem.Kind);
        Assert.Contains(said, problem.Message);
        // The message names the folder that was asked for, even where the parent is the obstacle.
        Assert.Contains(Folder, problem.Message);
        Assert.Equal(problem.Message, Assert.Single(log.Lines).Line);

        // The game runs on with the values in memory; no save touches the disk or says more.
        store.SetInt("soundsOff", 0);
        Assert.False(store.Save());
        Assert.False(store.Flush());
        Assert.Equal(0, store.GetInt("soundsOff", 1));
        // The fake logs a step before it can fail, so an empty list means that no folder creation
        // or write was even tried.
        Assert.Empty(disk.Steps);
        Assert.Equal(1, store.ProblemCount);
    }
}
