/*
 * Covers how Settings keeps typed values by key and carries them to disk. Constructing one reads
 * the file at its path, or sets an unusable file aside and starts empty; after that, values change
 * in memory until FlushIfDirty or the end of a harness frame writes them. Most tests therefore
 * prepare a file or set a value, flush, and open a second Settings on the same path to see what
 * was stored. A null path serves where no file is wanted. Damage to the file as a whole and a
 * single unusable number are handled differently: the first loses the file's values, the second
 * only falls back to a default.
 */
using Ironshift.Engine;

namespace Ironshift.Engine.Tests.Storage;

public class SettingsTests
{
    [Fact]
    public void Absent_keys_read_zero_and_values_keep_their_type()
    {
        var s = new Settings(null, new Log(null, false));
        Assert.False(s.HasKey("totalCoins"));
        Assert.Equal(0, s.GetInt("totalCoins"));
        Assert.Equal(0f, s.GetFloat("sensitvity"));
        // A missing string reads as empty, not null, so callers need no null check.
        Assert.Equal("", s.GetString("name"));
        s.SetFloat("sensitvity", 0.14f);
        Assert.True(s.HasKey("sensitvity"));
        Assert.Equal(0, s.GetInt("sensitvity")); // a float key is not an int
        s.SetInt("sensitvity", 3);              // writing another type replaces the value
        Assert.Equal(0f, s.GetFloat("sensitvity"));
        Assert.Equal(3, s.GetInt("sensitvity"));
    }

    /// <summary>
    /// BeginScratch saves what is pending and remembers the values; until EndScratch puts them
    /// back, a flush leaves the file alone. The test changes a key, deletes one and adds one, since
    /// restoring has to undo all three.
    /// </summary>
    [Fact]
    public void A_scratch_copy_changes_in_memory_writes_nothing_and_ends_with_the_values_it_began_with()
    {
        using var dir = new TempDir();
        var file = System.IO.Path.Combine(dir.Path, Settings.FileName);
        var s = new Settings(file, new Log(null, false));
        s.SetInt("totalCoins", 5000);
        s.SetString("name", "player");
        s.BeginScratch();                                    // the unsaved 5000 is written first
        Assert.Contains("5000", File.ReadAllText(file));
        s.SetInt("totalCoins", 6000); s.DeleteKey("name"); s.SetInt("Robot1", 1);
        Assert.Equal(6000, s.GetInt("totalCoins"));          // reads what was written
        s.FlushIfDirty();
        Assert.DoesNotContain("6000", File.ReadAllText(file));
        s.EndScratch();
        Assert.Equal(5000, s.GetInt("totalCoins"));
        Assert.Equal("player", s.GetString("name"));
        Assert.False(s.HasKey("Robot1"));
        s.SetInt("totalCoins", 5100);                         // saved as ever afterwards
        s.FlushIfDirty();
        Assert.Contains("5100", File.ReadAllText(file));
    }

    [Fact]
    public void Values_written_in_a_frame_are_on_disk_when_the_frame_ends_and_survive_a_new_process()
    {
        using var dir = new TempDir();
        var first = Harness.WithScene(null, dataDir: dir.Path);
        first.Rt.Settings.SetInt("totalCoins", 1500);
        first.Rt.Settings.SetFloat("sensitvity", 0.37f);
        // Quotes need escaping in JSON and the last letter takes two bytes in UTF-8, so this value
        // tests both on the way out and back.
        first.Rt.Settings.SetString("player", "Ada \"Ace\" Ö");
        first.Step();
        // No Dispose: as if the process died right after the frame.
        var onDisk = File.ReadAllText(dir.File(Settings.FileName));
        Assert.Contains("1500", onDisk);
        // A leftover here would mean that the temporary file was never moved into place.
        Assert.False(File.Exists(dir.File(Settings.FileName + ".tmp")));

        var second = new Settings(dir.File(Settings.FileName), new Log(null, false));
        Assert.Equal(1500, second.GetInt("totalCoins"));
        // Compared without a tolerance: the text in the file must give back the same float.
        Assert.Equal(0.37f, second.GetFloat("sensitvity"));
        Assert.Equal("Ada \"Ace\" Ö", second.GetString("player"));
        // Disposed only after the checks, so that nothing written on closing can pass for the
        // frame's own save.
        first.Dispose();
    }

    /// <summary>
    /// The cases fail at different stages: text that is no JSON, JSON cut short, a string or a
    /// fraction where an integer belongs, no content, and an array at the root. One bad entry is
    /// enough to set the whole file aside.
    /// </summary>
    [Theory]
    [InlineData("garbage", "this is not a settings file")]
    [InlineData("truncated", "{\"format\":1,\"int\":{\"totalCoins\":15")]
    [InlineData("wrong types", "{\"format\":1,\"int\":{\"totalCoins\":\"lots\"}}")]
    [InlineData("fraction as int", "{\"format\":1,\"int\":{\"totalCoins\":1.5}}")]
    [InlineData("empty", "")]
    [InlineData("not an object", "[1,2,3]")]
    public void An_unreadable_file_is_kept_aside_and_the_game_starts_from_defaults(string kind, string content)
    {
        using var dir = new TempDir();
        var path = dir.File(Settings.FileName);
        File.WriteAllText(path, content);
        var log = new Log(null, false);
        var s = new Settings(path, log);

        Assert.False(s.HasKey("totalCoins"));
        Assert.NotNull(s.KeptAsidePath);
        Assert.Equal(content, File.ReadAllText(s.KeptAsidePath!)); // the user's copy is intact
        // There must be exactly one warning, and it names both the file and the copy, so the user
        // can find it.
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(Settings.FileName, line.Text);
        Assert.Contains(Path.GetFileName(s.KeptAsidePath!), line.Text);

        s.SetInt("totalCoins", 10);
        s.FlushIfDirty();
        Assert.Equal(10, new Settings(path, log).GetInt("totalCoins"));
        Assert.Equal(content, File.ReadAllText(s.KeptAsidePath!)); // still there after the rewrite: "{kind}"
        // The kind only labels the case in the test results.
        _ = kind;
    }

    [Fact]
    public void A_directory_in_the_files_place_is_moved_aside_and_saving_works()
    {
        using var dir = new TempDir();
        var path = dir.File(Settings.FileName);
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
        var log = new Log(null, false);
        var s = new Settings(path, log);

        Assert.NotNull(s.KeptAsidePath);
        // The directory moves whole, with its contents, which also frees the name for the save
        // below.
        Assert.Equal("kept", File.ReadAllText(Path.Combine(s.KeptAsidePath!, "inside.txt")));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("directory"));
        s.SetInt("totalCoins", 10);
        s.FlushIfDirty();
        Assert.Equal(10, new Settings(path, log).GetInt("totalCoins"));
    }

    [Fact]
    public void A_second_damaged_file_gets_its_own_name()
    {
        using var dir = new TempDir();
        var path = dir.File(Settings.FileName);
        var log = new Log(null, false);
        File.WriteAllText(path, "bad one");
        // Constructing Settings is what moves the damaged file away, so the path is free again for
        // the second one.
        var a = new Settings(path, log).KeptAsidePath;
        File.WriteAllText(path, "bad two");
        var b = new Settings(path, log).KeptAsidePath;
        // With one fixed name for the copy, the second would replace the first and its content
        // would be lost.
        Assert.NotEqual(a, b);
        Assert.Equal("bad one", File.ReadAllText(a!));
        Assert.Equal("bad two", File.ReadAllText(b!));
    }

    [Fact]
    public void Nothing_is_written_when_nothing_changed()
    {
        using var dir = new TempDir();
        var path = dir.File(Settings.FileName);
        var s = new Settings(path, new Log(null, false));
        s.SetInt("adShow", 1);
        s.FlushIfDirty();
        var stamp = File.GetLastWriteTimeUtc(path);
        // Set back an hour, so that any rewrite shows even where the file system keeps coarse
        // times.
        File.SetLastWriteTimeUtc(path, stamp.AddHours(-1));
        s.SetInt("adShow", 1); // same value
        s.FlushIfDirty();
        Assert.Equal(stamp.AddHours(-1), File.GetLastWriteTimeUtc(path));
    }

    /// <summary>
    /// The content is given as bytes because a C# string would be encoded as valid UTF-8 when
    /// written, and the damage could not be expressed.
    /// </summary>
    [Theory]
    [InlineData("invalid UTF-8 in a string", new byte[] { 0x7B, 0x22, 0x73, 0x74, 0x72, 0x69, 0x6E, 0x67, 0x22, 0x3A, 0x7B, 0x22, 0x6E, 0x22, 0x3A, 0x22, 0xC3, 0x28, 0x22, 0x7D, 0x7D })]
    [InlineData("a lone continuation byte", new byte[] { 0x7B, 0x22, 0x69, 0x6E, 0x74, 0x22, 0x3A, 0x7B, 0x22, 0x80, 0x22, 0x3A, 0x31, 0x7D, 0x7D })]
    public void A_file_that_is_not_utf8_is_kept_aside(string kind, byte[] content)
    {
        using var dir = new TempDir();
        var path = dir.File(Settings.FileName);
        File.WriteAllBytes(path, content);
        var log = new Log(null, false);
        var s = new Settings(path, log);
        Assert.Empty(s.All());
        // Compared as bytes: reading the copy as text would replace the invalid ones and hide a
        // difference.
        Assert.Equal(content, File.ReadAllBytes(s.KeptAsidePath!));
        Assert.True(log.ContainsPart("not UTF-8"), kind);
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read()
    {
        using var dir = new TempDir();
        var path = dir.File(Settings.FileName);
        // The mark is skipped on loading and is not taken for damage, so nothing is set aside.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "{\"format\":1,\"int\":{\"totalCoins\":700},\"string\":{\"name\":\"Ö\"}}"u8]);
        var s = new Settings(path, new Log(null, false));
        Assert.Null(s.KeptAsidePath);
        Assert.Equal(700, s.GetInt("totalCoins"));
        Assert.Equal("Ö", s.GetString("name"));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("larger than 1 MB")]
    public async Task Something_that_is_not_a_small_plain_file_is_kept_aside_without_reading_it(string kind)
    {
        if (!OperatingSystem.IsLinux()) return; // pipes and /dev/zero as Linux has them
        using var dir = new TempDir();
        var path = dir.File(Settings.FileName);
        switch (kind)
        {
            case "pipe": Assert.Equal(0, MakeFifo(path, 0b110_100_100)); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // The JSON is well formed, so its size is the only ground for refusing it.
            default: File.WriteAllText(path, "{\"string\":{\"pad\":\"" + new string('x', SmallFile.MaxBytes) + "\"}}"); break;
        }
        var log = new Log(null, false);
        // A hang shows as a timeout here rather than a stuck test run.
        var s = await Task.Run(() => new Settings(path, log)).WaitAsync(TimeSpan.FromMinutes(2));
        Assert.Empty(s.All());
        Assert.NotNull(s.KeptAsidePath);
        // The thing itself is moved, not copied, since copying would mean reading it. The name
        // must be free for the save that follows.
        Assert.False(File.Exists(path) || Directory.Exists(path));
        Assert.True(log.ContainsPart("could not be read"), kind);
        s.SetInt("totalCoins", 5);
        s.FlushIfDirty();
        Assert.Equal(5, new Settings(path, log).GetInt("totalCoins"));
    }

    /// <summary>
    /// Creates a named pipe and returns 0 on success. It exists on Unix only, so the caller checks
    /// the system first.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo(string path, int mode);

    /// <summary>
    /// The usable range is 0.02 to 0.5 with 0.14 as the default. 1e308 fits a double but is far
    /// beyond the largest float, about 3.4e38, so it turns into infinity just as 1e400 does.
    /// </summary>
    [Theory]
    [InlineData("0.3", 0.3f, false)]
    [InlineData("1e400", 0.14f, true)]      // stored as infinity
    [InlineData("1e308", 0.14f, true)]
    [InlineData("-1e308", 0.14f, true)]
    [InlineData("\"NaN\"", 0.14f, true)]
    [InlineData("40", 0.14f, true)]         // far past the slider
    [InlineData("\"fast\"", 0.14f, true)]   // not a number at all (a string)
    public void A_stored_number_the_game_cannot_use_reads_its_default_and_says_so_once(string stored, float expected, bool logged)
    {
        using var dir = new TempDir();
        var path = dir.File(Settings.FileName);
        // A quoted value goes into the string section, except "NaN", which is put among the floats
        // in its quotes. So "fast" gives {"string":{"sensitvity":"fast"}} and 40 gives
        // {"float":{"sensitvity":40}}.
        var section = stored.StartsWith('"') && stored != "\"NaN\"" ? "string" : "float";
        File.WriteAllText(path, $"{{\"{section}\":{{\"sensitvity\":{stored}}}}}");
        var log = new Log(null, false);
        var s = new Settings(path, log);
        Assert.Null(s.KeptAsidePath); // the file itself is sound
        // Three reads but one warning: code that asks in every frame must not fill the log.
        for (int i = 0; i < 3; i++) Assert.Equal(expected, s.GetUsableFloat("sensitvity", 0.14f, 0.02f, 0.5f));
        Assert.Equal(logged ? 1 : 0, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("sensitvity")));
        // The key is absent, so the default comes back. The default may equal the lower bound, and
        // unlike GetInt's zero it can tell "never set" from a stored 0.
        Assert.Equal(-1, s.GetUsableInt("GDPRPolicy", -1, -1, 1));
    }
}
