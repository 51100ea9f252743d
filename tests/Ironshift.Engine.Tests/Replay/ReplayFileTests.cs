/*
 * Checks that input recordings survive being written and read, that damaged ones are refused with
 * a useful reason, and that a cut-off one is noticed. ReplayFile writes a header line and then one
 * line for each frame, and Parse turns the lines back into a header and frames. ReplayRecorder
 * does the writing to disk, and Read reports whether the closing line was there. The tests share
 * one constant Header, whose game version has to match the "9.9" passed when reading.
 */
using System.Numerics;
using System.Text;
using Ironshift.Engine.Automation;
using Ironshift.Engine.Input;

namespace Ironshift.Engine.Tests.Replay;

public class ReplayFileTests
{
    /// <summary>
    /// The settings are chosen to be awkward: a NaN, for which JSON has no number, a whole number,
    /// and a text with quotes that need escaping.
    /// </summary>
    static readonly ReplayHeader Header = new()
    {
        GameVersion = "9.9", Scene = "GamePlay", Level = 3, Robot = 2, Seed = 7,
        Settings = [new("sensitvity", float.NaN), new("totalCoins", 500), new("name", "a \"quoted\" one")],
    };

    /// <summary>
    /// Bytes are joined before decoding, then split at the newline that ends each written line;
    /// empty pieces are dropped so the last newline adds no extra line.
    /// </summary>
    static List<string> Lines(IEnumerable<byte[]> parts) =>
        Encoding.UTF8.GetString(parts.SelectMany(p => p).ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();

    [Fact]
    public void Frames_read_back_to_the_same_input_bits_including_a_press_and_release_within_one_frame()
    {
        var input = new InputState();
        var frames = new List<ReplayFrame>();
        // Stands in for the game loop. Capture has to come before EndFrame, which moves the input
        // on to the next frame: taken afterwards, the short click would be recorded in the wrong
        // state.
        void Take(float dt, Vector2 screen, params ReplayEvent[] events) { frames.Add(new ReplayFrame(dt, input.Capture(), screen, events)); input.EndFrame(); }

        input.SetKey(Key.W, true); input.SetAxis("Horizontal", 0.1f + 0.2f); input.pointerPosition = new(1.5f, 2.25f);
        Take(0.016674353f, new(1280, 720));
        input.SetKey(Key.MouseLeft, true); input.SetKey(Key.MouseLeft, false); // a click shorter than a frame
        // A tiny value, like the thirds and long fractions around it, that would be lost if
        // numbers were written with rounding.
        input.AddFrameAxis("Mouse X", 1e-7f); input.scroll = -1;
        // Covers the event shapes: a name with a target, a name with a target and a value, and
        // below a name on its own.
        Take(1f / 3f, new(1280, 720), new ReplayEvent(ReplayEvent.Press, "Canvas/Play"), new ReplayEvent(ReplayEvent.Set, "windowWidth", 1600));
        input.SetKey(Key.W, false);
        Take(0.2f, new(1600, 900), new ReplayEvent("closeAd"));

        var parts = new List<byte[]> { ReplayFile.HeaderLine(Header) };
        // Each line is made with the frame before it at hand, and null for the first, so lines
        // have to be written in recording order.
        for (int i = 0; i < frames.Count; i++) parts.Add(ReplayFile.FrameLine(frames[i], i == 0 ? null : frames[i - 1]));
        var (header, back) = ReplayFile.Parse(Lines(parts), "t.rec", "9.9");

        // Settings are taken out of the record comparison and checked item by item below, where
        // the NaN gets a test of its own.
        Assert.Equal(Header with { Settings = [] }, header with { Settings = [] });
        Assert.True(float.IsNaN((float)header.Settings[0].Value));
        Assert.Equal(Header.Settings.Skip(1), header.Settings.Skip(1));
        Assert.Equal(frames.Count, back.Count);
        for (int i = 0; i < frames.Count; i++)
        {
            // Equality is exact, with no tolerance: a replay whose times or axes differ in the
            // last bit could drift from the recorded run.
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
        // W was released only before the third frame, so the second must still restore it as held
        // although its own line records no new press.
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
    // Checked as strictly as a script: nothing that is not a finite, sane number reaches the camera or the physics.
    [InlineData("HEADER\n{\"dt\":0.1,\"axes\":{\"Horizontal\":\"NaN\"},\"screen\":[1,1]}", "line 2 is damaged: axis \"Horizontal\" NaN is out of range")]
    [InlineData("HEADER\n{\"dt\":0.1,\"axes\":{\"Vertical\":\"Infinity\"},\"screen\":[1,1]}", "axis \"Vertical\" Infinity is out of range")]
    [InlineData("HEADER\n{\"dt\":0.1,\"axes\":{\"Mouse X\":\"-Infinity\"},\"screen\":[1,1]}", "axis \"Mouse X\" -Infinity is out of range")]
    [InlineData("HEADER\n{\"dt\":0.1,\"axes\":{\"Mouse Y\":1e38},\"screen\":[1,1]}", "axis \"Mouse Y\" 1E+38 is out of range")]
    [InlineData("HEADER\n{\"dt\":0.1,\"pointer\":[1e38,0],\"screen\":[1,1]}", "pointer 1E+38 is out of range")]
    [InlineData("HEADER\n{\"dt\":\"NaN\",\"screen\":[1,1]}", "is not a time")]
    [InlineData("HEADER\n{\"dt\":1e30,\"screen\":[1,1]}", "is not a time")]
    [InlineData("HEADER\n{\"dt\":0.1,\"scroll\":\"Infinity\",\"screen\":[1,1]}", "scroll Infinity is out of range")]
    [InlineData("HEADER\n{\"dt\":0.1,\"screen\":[0,720]}", "is not a size")]
    [InlineData("HEADER\n{\"dt\":0.1,\"screen\":[1,1],\"events\":[[5,\"x\"]]}", "an event is not")]
    [InlineData("HEADER\n{\"dt\":0.1,\"screen\":[1,1],\"held\":[\"\\ud800\"]}", "lone surrogate")]
    [InlineData("HEADER\n{\"dt\":0.1,\"screen\":[1,1]}\n{\"end\":5}", "line 3 is damaged: the closing line counts 5 frames")]
    [InlineData("HEADER\n{\"end\":0}\n{\"dt\":0.1,\"screen\":[1,1]}", "line 3 is damaged: it follows the recording's closing line")]
    // The header's stored settings are typed exactly: {"int": "x"} once aborted the process.
    [InlineData("{\"recording\":\"ironshift-input\",\"format\":1,\"game\":\"9.9\",\"scene\":\"GamePlay\",\"level\":1,\"robot\":0,\"seed\":1,\"settings\":[[\"totalCoins\",{\"int\":\"x\"}]]}", "line 1: setting \"totalCoins\"")]
    [InlineData("{\"recording\":\"ironshift-input\",\"format\":1,\"game\":\"9.9\",\"scene\":\"GamePlay\",\"level\":1,\"robot\":0,\"seed\":1,\"settings\":[[\"a\",{\"int\":1}],[\"a\",{\"int\":2}]]}", "appears twice")]
    [InlineData("{\"recording\":\"ironshift-input\",\"format\":1,\"game\":\"9.9\",\"scene\":\"\\ud800\",\"level\":1,\"robot\":0,\"seed\":1}", "line 1: a text is not valid Unicode")]
    public void What_cannot_be_replayed_is_refused_with_the_reason(string text, string reason)
    {
        // The written header ends with a newline; left on, it would put an empty line between the
        // header and the row's own text and shift the expected line numbers.
        var header = Encoding.UTF8.GetString(ReplayFile.HeaderLine(Header)).TrimEnd('\n');
        // An empty row splits into one empty line, not into no lines, so that case tests a blank
        // header.
        var lines = text.Replace("HEADER", header).Split('\n');
        // Assert.Throws accepts this exact type alone, so a JSON or conversion error that escapes
        // unwrapped fails the row.
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Parse(lines, "bad.rec", "9.9"));
        Assert.Contains(reason, e.Message);
        // The name given to Parse must appear too, so that a user with several recordings can tell
        // which was refused.
        Assert.Contains("bad.rec", e.Message);
    }

    [Fact]
    public void A_recording_knows_whether_it_is_whole_by_its_closing_line()
    {
        using var dir = new TempDir();
        var path = dir.File("run.rec");
        var input = new InputState();
        // The inner block ends before the file is read because disposing the recorder is what
        // completes it with the closing line.
        using (var rec = new ReplayRecorder(path, Header))
        {
            var rt = new Runtime();
            for (int i = 0; i < 3; i++) rec.Frame(rt, 1 / 60f, new Vector2(1280, 720));
        }
        ReplayFile.Read(path, "9.9", out bool whole);
        Assert.True(whole);
        // Cut at a line end, as a kill or a copy cut short leaves it: it still replays, and says so.
        var lines = File.ReadAllLines(path);
        // Dropping the last line removes just the closing one: the three frames stay intact, which
        // is why they can still be counted below.
        File.WriteAllLines(path, lines[..^1]);
        var (_, frames) = ReplayFile.Read(path, "9.9", out whole);
        // A missing closing line is reported through the flag, not thrown, unlike one whose count
        // is wrong.
        Assert.False(whole);
        Assert.Equal(3, frames.Count);
    }
}
