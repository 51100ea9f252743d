/*
 * Tests SmallFile, Settings, Log and DataFolderLock against real obstacles on disk: pipes,
 * devices, links, folders in the way, damaged JSON and a full device. The settings tests share one
 * path: prepare the folder, construct Settings, which loads the file, change a value, call
 * FlushIfDirty, then construct another Settings on the same path to see what was really stored.
 * Settings and Log report trouble through SaveProblem, KeptAsidePath, FileProblem and logged
 * lines, while SmallFile throws UnreadableFileException. Tests that need Linux devices or pipes
 * return early on other systems.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Ironshift.Engine.Tests.Storage;

/// <summary>The one reader every file goes through, and the saving of the stored settings when the disk does not play along.</summary>
public class SafeFileTests
{
    /// <summary>
    /// Returns 0 on success and -1 on failure, which is why callers assert on 0 before going on.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo(string path, int mode);

    /// <summary>
    /// Each case pairs what stands at the path with a part of the expected reason. "missing" has no
    /// branch in the switch, so nothing is created for it.
    /// </summary>
    [Theory]
    [InlineData("pipe", "pipe")]
    [InlineData("link to /dev/zero", "device")]
    [InlineData("link to /dev/urandom", "device")]
    [InlineData("link to /proc/version", "not a plain file")]
    [InlineData("folder", "folder")]
    [InlineData("too large", "too large")]
    [InlineData("missing", "no such file")]
    public async Task Anything_but_a_small_plain_file_is_refused_at_once_with_the_reason(string kind, string reason)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var path = dir.File("levels.json");
        switch (kind)
        {
            // The mode is octal 644: the owner reads and writes, others read. Nobody opens the
            // writing end, so an ordinary blocking open for reading would wait for ever.
            case "pipe": Assert.Equal(0, MakeFifo(path, 0b110_100_100)); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            // Files under /proc report a length of 0 and still yield text, so a size check alone
            // would let this one through.
            case "link to /proc/version": File.CreateSymbolicLink(path, "/proc/version"); break;
            case "folder": Directory.CreateDirectory(path); break;
            // One byte over the limit is the smallest size that must be refused.
            case "too large": File.WriteAllBytes(path, new byte[SmallFile.MaxBytes + 1]); break;
        }
        // A read that waits shows as a timeout here rather than a stuck test run.
        var e = await Assert.ThrowsAsync<UnreadableFileException>(() => Task.Run(() => SmallFile.ReadBytes(path)).WaitAsync(TimeSpan.FromMinutes(2)));
        Assert.Contains(reason, e.Reason);
        Assert.Equal(path, e.FilePath);
    }

    [Fact]
    public void A_plain_file_reads_whole_through_a_link_and_without_its_byte_order_mark()
    {
        using var dir = new TempDir();
        // The first three bytes are the UTF-8 byte order mark. The expected text below starts at
        // the brace, so the mark must be dropped and not passed on as a character.
        File.WriteAllBytes(dir.File("a.json"), [0xEF, 0xBB, 0xBF, .. "{\"x\":\"Ö\"}"u8]);
        File.CreateSymbolicLink(dir.File("b.json"), dir.File("a.json"));
        Assert.Equal("{\"x\":\"Ö\"}", SmallFile.ReadText(dir.File("b.json")));
        Assert.True(SmallFile.SameFile(dir.File("a.json"), dir.File("b.json")));
        // c.json was never created: a missing file counts as a different one and does not throw.
        Assert.False(SmallFile.SameFile(dir.File("a.json"), dir.File("c.json")));
    }

    /// <summary>
    /// The doubled backslash puts the escape itself into the file, so its bytes are valid UTF-8 and
    /// the trouble appears only when the JSON string is decoded. The cases cover a value, a key,
    /// and a pair in the wrong order, low half before high.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":1,\"string\":{\"renderScale\":\"\\ud800\"}}")]
    [InlineData("{\"format\":1,\"int\":{\"\\udfff\":1}}")]
    [InlineData("{\"format\":1,\"string\":{\"name\":\"ok \\udc00\\ud800\"}}")]
    public void A_settings_file_with_an_escaped_lone_surrogate_is_kept_aside_once_and_the_next_start_is_clean(string content)
    {
        using var dir = new TempDir();
        var path = dir.File(Settings.FileName);
        File.WriteAllText(path, content);
        var log = new Log(null, false);
        var s = new Settings(path, log);
        Assert.Empty(s.All());
        Assert.Equal(content, File.ReadAllText(s.KeptAsidePath!));
        Assert.True(log.ContainsPart("lone surrogate"));
        s.SetInt("totalCoins", 7);
        s.FlushIfDirty();
        var again = new Settings(path, log);
        // The flush put a fresh file at the original name, so this start finds nothing to set
        // aside.
        Assert.Null(again.KeptAsidePath);
        Assert.Equal(7, again.GetInt("totalCoins"));
    }

    [Theory]
    [InlineData("a link to another file")]
    [InlineData("a dangling link")]
    [InlineData("an empty folder")]
    [InlineData("a folder with a file in it")]
    [InlineData("a file left by a killed run")]
    public void The_temporary_file_is_made_afresh_whatever_stands_at_its_name(string what)
    {
        using var dir = new TempDir();
        var path = dir.File(Settings.FileName);
        var tmp = path + ".tmp";
        // Stands for a file that is not ours: opening the temporary name through the link would
        // overwrite it.
        var victim = dir.File("victim.txt");
        File.WriteAllText(victim, "not the game's");
        switch (what)
        {
            case "a link to another file": File.CreateSymbolicLink(tmp, victim); break;
            case "a dangling link": File.CreateSymbolicLink(tmp, dir.File("nowhere")); break;
            case "an empty folder": Directory.CreateDirectory(tmp); break;
            case "a folder with a file in it": Directory.CreateDirectory(tmp); File.WriteAllText(Path.Combine(tmp, "x"), "x"); break;
            // JSON cut off in the middle, as a process killed while writing leaves it.
            default: File.WriteAllText(tmp, "{\"int\":"); break;
        }
        var log = new Log(null, false);
        var s = new Settings(path, log);
        s.SetInt("totalCoins", 1234);
        s.FlushIfDirty();
        Assert.Equal(SaveFailure.None, s.SaveProblem);
        Assert.Equal(1234, new Settings(path, log).GetInt("totalCoins"));
        Assert.Equal("not the game's", File.ReadAllText(victim));
        // Writing through the dangling link would have created its target.
        Assert.False(File.Exists(dir.File("nowhere")));
        // File.Exists follows links and is false for a dangling one, so LinkTarget is asked as
        // well to notice a link still standing there.
        Assert.False(File.Exists(tmp) || Directory.Exists(tmp) || new FileInfo(tmp).LinkTarget != null);
        // A folder with contents is renamed, not deleted, so somebody's file in it is not lost.
        if (what.Contains("with a file")) Assert.Single(Directory.GetDirectories(dir.Path, Settings.FileName + ".tmp.unreadable-*"));
    }

    [Fact]
    public void What_the_writer_writes_the_reader_reads_even_near_the_size_limit()
    {
        using var dir = new TempDir();
        var path = dir.File(Settings.FileName);
        // A valid file just under the limit, written compactly by hand: indented, it would pass 1 MB.
        var sb = new StringBuilder("{\"format\":1,\"int\":{");
        // Stops at the first length within 40,000 of the limit, which leaves room for the closing
        // sections and the key added later. Up to here the text is ASCII, so characters and bytes
        // count the same.
        for (int i = 0; sb.Length < SmallFile.MaxBytes - 40_000; i++) sb.Append(i == 0 ? "" : ",").Append($"\"k{i:D6}\":{i}");
        sb.Append("},\"float\":{},\"string\":{\"name\":\"Ö\"}}");
        File.WriteAllText(path, sb.ToString());
        var log = new Log(null, false);
        var s = new Settings(path, log);
        Assert.Null(s.KeptAsidePath);
        s.SetInt("totalCoins", 5);
        s.FlushIfDirty();
        Assert.Equal(SaveFailure.None, s.SaveProblem);
        Assert.True(new FileInfo(path).Length <= SmallFile.MaxBytes);
        var again = new Settings(path, log);
        Assert.Null(again.KeptAsidePath);
        Assert.Equal(5, again.GetInt("totalCoins"));
        Assert.Equal("Ö", again.GetString("name"));

        // Past what any file may hold, nothing is written over the good file, and the player is told why.
        s.SetString("pad", new string('x', SmallFile.MaxBytes));
        s.FlushIfDirty();
        Assert.Equal(SaveFailure.TooLarge, s.SaveProblem);
        Assert.Equal(5, new Settings(path, log).GetInt("totalCoins"));
    }

    [Fact]
    public void A_save_that_fails_leaves_no_temporary_file_is_tried_again_at_the_next_change_and_recovers()
    {
        using var dir = new TempDir();
        // The data folder's place is taken by a file: every save fails until it is gone.
        var folder = dir.File("data");
        File.WriteAllText(folder, "in the way");
        var log = new Log(null, false);
        var s = new Settings(Path.Combine(folder, Settings.FileName), log);
        s.SetInt("totalCoins", 500);
        s.FlushIfDirty();
        Assert.NotEqual(SaveFailure.None, s.SaveProblem);
        Assert.Equal(1, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("could not be saved")));
        File.Delete(folder);
        s.FlushIfDirty(); // nothing changed since: no new attempt each frame
        // A save creates the missing folder, as the next one does, so its absence proves that no
        // attempt was made.
        Assert.False(Directory.Exists(folder));
        s.SetInt("totalCoins", 1000);
        s.FlushIfDirty();
        Assert.Equal(SaveFailure.None, s.SaveProblem);
        Assert.Equal(1000, new Settings(Path.Combine(folder, Settings.FileName), log).GetInt("totalCoins"));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void On_a_full_disk_the_log_drops_its_file_and_the_game_goes_on()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var log = new Log(new FileStream("/dev/full", FileMode.Open, FileAccess.Write));
        for (int i = 0; i < 3; i++) log.Error("crash: something"); // every write fails with ENOSPC
        Assert.NotNull(log.FileProblem);
        // The lines kept in memory do not depend on the file, so all three survive its loss.
        Assert.Equal(3, log.Lines.Count);
    }

    [Fact]
    public void A_second_claim_on_a_data_folder_is_refused_while_the_first_holds_it()
    {
        using var dir = new TempDir();
        // The using block ends the first claim before the third attempt. A plain using declaration
        // would hold it to the end of the method, and that attempt would be refused.
        using (var first = DataFolderLock.TryTake(dir.Path, out _))
        {
            Assert.NotNull(first);
            Assert.Null(DataFolderLock.TryTake(dir.Path, out var holder));
            // The holder is this very process: the claim also excludes a second one from within
            // the same process.
            Assert.Equal($"process {Environment.ProcessId}", holder);
        }
        using var again = DataFolderLock.TryTake(dir.Path, out _);
        Assert.NotNull(again);
    }
}
