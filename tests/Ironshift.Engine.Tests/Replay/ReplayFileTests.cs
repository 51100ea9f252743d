using System.Numerics;
using System.Text;
using Ironshift.Engine.Automation;
using Ironshift.Engine.Input;

namespace Ironshift.Engine.Tests.Replay;

public class ReplayFileTests
{
    static readonly ReplayHeader Header = new()
    {
        GameVersion = "9.9", Scene = "GamePlay", Level = 3, Robot = 2, Seed = 7,
        Settings = [new("sensitvity", float.NaN), new("totalCoins", 500), new("name", "a \"quoted\" one")],
    };

    static List<string> Lines(IEnumerable<byte[]> parts) =>
        Encoding.UTF8.GetString(parts.SelectMany(p => p).ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();

    [Fact]
    public void Frames_read_back_to_the_same_input_bits_including_a_press_and_release_within_one_frame()
    {
        var input = new InputState();
        var frames = new List<ReplayFrame>();
        void Take(float dt, Vector2 screen, params ReplayEvent[] events) { frames.Add(new ReplayFrame(dt, input.Capture(), screen, events)); input.EndFrame(); }

        input.SetKey(Key.W, true); input.SetAxis("Horizontal", 0.1f + 0.2f); input.pointerPosition = new(1.5f, 2.25f);
        Take(0.016674353f, new(1280, 720));
        input.SetKey(Key.MouseLeft, true); input.SetKey(Key.MouseLeft, false); // a click shorter than a frame
        input.AddFrameAxis("Mouse X", 1e-7f); input.scroll = -1;
        Take(1f / 3f, new(1280, 720), new ReplayEvent(ReplayEvent.Press, "Canvas/Play"), new ReplayEvent(ReplayEvent.Set, "windowWidth", 1600));
        input.SetKey(Key.W, false);
        Take(0.2f, new(1600, 900), new ReplayEvent("closeAd"));

        var parts = new List<byte[]> { ReplayFile.HeaderLine(Header) };
        for (int i = 0; i < frames.Count; i++) parts.Add(ReplayFile.FrameLine(frames[i], i == 0 ? null : frames[i - 1]));
        var (header, back) = ReplayFile.Parse(Lines(parts), "t.rec", "9.9");

        Assert.Equal(Header with { Settings = [] }, header with { Settings = [] });
        Assert.True(float.IsNaN((float)header.Settings[0].Value));
        Assert.Equal(Header.Settings.Skip(1), header.Settings.Skip(1));
        Assert.Equal(frames.Count, back.Count);
        for (int i = 0; i < frames.Count; i++)
        {
            Assert.Equal(frames[i].DeltaTime, back[i].DeltaTime);
            Assert.Equal(frames[i].Screen, back[i].Screen);
            Assert.Equal(frames[i].Events, back[i].Events);
            var (a, b) = (frames[i].Input, back[i].Input);
            Assert.Equal(a.Held, b.Held); Assert.Equal(a.Down, b.Down); Assert.Equal(a.Up, b.Up);
            Assert.Equal(a.Axes, b.Axes); Assert.Equal(a.FrameAxes, b.FrameAxes);
            Assert.Equal(a.Pointer, b.Pointer); Assert.Equal(a.Scroll, b.Scroll);
        }
        // The input latches the short click: pressed and held in its frame, released in the next.
        Assert.Contains(Key.MouseLeft, back[1].Input.Down);
        Assert.Contains(Key.MouseLeft, back[1].Input.Held);
        Assert.DoesNotContain(Key.MouseLeft, back[1].Input.Up);
        Assert.Contains(Key.MouseLeft, back[2].Input.Up);

        // Restoring a frame gives the input state exactly what it had.
        var replayed = new InputState();
        replayed.Restore(back[1].Input);
        Assert.True(replayed.GetKeyDown(Key.MouseLeft) && replayed.GetKey(Key.MouseLeft) && !replayed.GetKeyUp(Key.MouseLeft));
        Assert.True(replayed.GetKey(Key.W));
        Assert.Equal(1e-7f, replayed.GetAxis("Mouse X"));
        Assert.Equal(0.1f + 0.2f, replayed.GetAxis("Horizontal"));
    }

    [Theory]
    [InlineData("", "is not an input recording")]
    [InlineData("frames 10", "is not an input recording")]
    [InlineData("{\"recording\":\"something else\"}", "is not an input recording")]
    [InlineData("{\"recording\":\"ironshift-input\",\"format\":1,\"game\":\"1.0\"}", "version 1.0")]
    [InlineData("{\"recording\":\"ironshift-input\",\"format\":1,\"game\":\"9.9\",\"scene\":\"GamePlay\",\"level\":\"three\",\"robot\":0,\"seed\":1}", "line 1: \"level\"")]
    [InlineData("HEADER\n{\"held\":[]}", "line 2 is damaged: \"dt\" is missing")]
    [InlineData("HEADER\n{\"dt\":0.1,\"held\":[\"Hyperspace\"],\"screen\":[1,1]}", "unknown key \"Hyperspace\"")]
    [InlineData("HEADER\n{\"dt\":-1,\"screen\":[1,1]}", "is not a time")]
    public void What_cannot_be_replayed_is_refused_with_the_reason(string text, string reason)
    {
        var header = Encoding.UTF8.GetString(ReplayFile.HeaderLine(Header)).TrimEnd('\n');
        var lines = text.Replace("HEADER", header).Split('\n');
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Parse(lines, "bad.rec", "9.9"));
        Assert.Contains(reason, e.Message);
        Assert.Contains("bad.rec", e.Message);
    }
}
