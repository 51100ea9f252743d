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
        Assert.Equal("", s.GetString("name"));
        s.SetFloat("sensitvity", 0.14f);
        Assert.True(s.HasKey("sensitvity"));
        Assert.Equal(0, s.GetInt("sensitvity")); // a float key is not an int
        s.SetInt("sensitvity", 3);              // writing another type replaces the value
        Assert.Equal(0f, s.GetFloat("sensitvity"));
        Assert.Equal(3, s.GetInt("sensitvity"));
    }

    [Fact]
    public void Values_written_in_a_frame_are_on_disk_when_the_frame_ends_and_survive_a_new_process()
    {
        using var dir = new TempDir();
        var first = new Runtime(new RuntimeOptions { DataDir = dir.Path });
        first.Scenes.AddExtra("S", _ => { });
        first.Scenes.LoadImmediately("S");
        first.Settings.SetInt("totalCoins", 1500);
        first.Settings.SetFloat("sensitvity", 0.37f);
        first.Settings.SetString("player", "Ada \"Ace\" Ö");
        first.Step(1 / 60f);
        // No Dispose: as if the process died right after the frame.
        var onDisk = File.ReadAllText(dir.File(Settings.FileName));
        Assert.Contains("1500", onDisk);
        Assert.False(File.Exists(dir.File(Settings.FileName + ".tmp")));

        var second = new Settings(dir.File(Settings.FileName), new Log(null, false));
        Assert.Equal(1500, second.GetInt("totalCoins"));
        Assert.Equal(0.37f, second.GetFloat("sensitvity"));
        Assert.Equal("Ada \"Ace\" Ö", second.GetString("player"));
        first.Dispose();
    }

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
        var line = Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(Settings.FileName, line.Text);
        Assert.Contains(Path.GetFileName(s.KeptAsidePath!), line.Text);

        s.SetInt("totalCoins", 10);
        s.FlushIfDirty();
        Assert.Equal(10, new Settings(path, log).GetInt("totalCoins"));
        Assert.Equal(content, File.ReadAllText(s.KeptAsidePath!)); // still there after the rewrite: "{kind}"
        _ = kind;
    }

    [Fact]
    public void A_second_damaged_file_gets_its_own_name()
    {
        using var dir = new TempDir();
        var path = dir.File(Settings.FileName);
        var log = new Log(null, false);
        File.WriteAllText(path, "bad one");
        var a = new Settings(path, log).KeptAsidePath;
        File.WriteAllText(path, "bad two");
        var b = new Settings(path, log).KeptAsidePath;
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
        File.SetLastWriteTimeUtc(path, stamp.AddHours(-1));
        s.SetInt("adShow", 1); // same value
        s.FlushIfDirty();
        Assert.Equal(stamp.AddHours(-1), File.GetLastWriteTimeUtc(path));
    }
}
