/*
 * Turns the text of an automation script into the list of commands that ScriptRunner carries out.
 * Parse takes the source line by line: StripComment and Trim reduce the line, Tokenize splits it,
 * and ParseLine picks the command by its first word and checks its arguments. The list is returned
 * only after the last line has parsed, so one bad line throws ScriptSyntaxException before any
 * command can run. ScriptFailedException belongs to the later stage, when ScriptRunner finds a
 * control or an expected value wrong.
 */
using System.Globalization;
using System.Text;
using Ironshift.Engine.Input;

namespace Ironshift.Engine.Automation;

/// <summary>A line of a script that cannot be understood: the run stops with exit code 2.</summary>
public sealed class ScriptSyntaxException(int line, string message) : Exception($"script line {line}: {ScriptMessages.Clip(message)}");

/// <summary>An expectation that failed or a control that is missing: the run stops with exit code 3.</summary>
public sealed class ScriptFailedException(int line, string message) : Exception($"script line {line}: {ScriptMessages.Clip(message)}");

/// <summary>A control that a script can press as the pointer would.</summary>
public interface IScriptControl
{
    /// <summary>Presses the control; returns why it could not be pressed, or null.</summary>
    string? ScriptPress();
    /// <summary>
    /// ScriptRunner calls this on the frame after a click, or once a hold has run out. ReplayPlayer
    /// calls it for a recorded release even if the press was refused, so an implementation must
    /// accept a release without a press.
    /// </summary>
    void ScriptRelease();
}

/// <summary>A script's messages stay short: a line of 400,000 characters is named, not echoed.</summary>
static class ScriptMessages
{
    public const int MaxLength = 300;
    /// <summary>
    /// A message of 300 characters passes whole; one of 1000 keeps its first 280 and ends in "…
    /// (1000 characters)".
    /// </summary>
    public static string Clip(string message) => message.Length <= MaxLength ? message : message[..(MaxLength - 20)] + $"… ({message.Length} characters)";
}

/// <summary>
/// Wait, KeyPress, Click, Hold, Quit and a Frames above zero end the runner's work for the frame;
/// the others let the next command run in the same frame.
/// </summary>
public enum ScriptOp { Wait, Frames, KeyDown, KeyUp, KeyPress, Click, Hold, Pointer, Axis, Screenshot, Dump, ExpectScene, Expect, ExpectConst, Quit }

/// <summary>
/// Text holds a path, name, key or file, and Text2 the expected value. Number holds seconds, a
/// frame count, x or an axis value, and Number2 holds y.
/// </summary>
public sealed record ScriptCommand(int Line, ScriptOp Op, string Text = "", string Text2 = "", double Number = 0, double Number2 = 0, Key Key = Key.None);

public static class ScriptParser
{
    /// <summary>Largest pointer coordinate or axis value a script may give.</summary>
    public const double MaxInput = 100_000;

    public static List<ScriptCommand> Parse(string source)
    {
        var list = new List<ScriptCommand>();
        var lines = source.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            // Counted from 1 over blank and comment lines too, so errors match the line seen in an
            // editor.
            int n = i + 1;
            var raw = StripComment(lines[i]).Trim();
            // Text left after trimming yields at least one token, which ParseLine relies on when
            // it reads t[0].
            if (raw.Length == 0) continue;
            var t = Tokenize(raw, n);
            list.Add(ParseLine(n, t));
        }
        return list;
    }

    static string StripComment(string line)
    {
        bool quoted = false;
        for (int i = 0; i < line.Length; i++)
        {
            // A # between quotes is text: click "Slot #1" # buy keeps the path and loses only the
            // note.
            if (line[i] == '"') quoted = !quoted;
            else if (line[i] == '#' && !quoted) return line[..i];
        }
        return line;
    }

    static List<string> Tokenize(string s, int line)
    {
        var tokens = new List<string>();
        int i = 0;
        while (i < s.Length)
        {
            if (char.IsWhiteSpace(s[i])) { i++; continue; }
            var sb = new StringBuilder();
            // A quote opens a token only at its start. It may be empty, so expect name "" still
            // counts as two arguments.
            if (s[i] == '"')
            {
                i++;
                while (i < s.Length && s[i] != '"') sb.Append(s[i++]);
                if (i >= s.Length) throw new ScriptSyntaxException(line, "unclosed quote");
                i++;
            }
            else while (i < s.Length && !char.IsWhiteSpace(s[i])) sb.Append(s[i++]);
            tokens.Add(sb.ToString());
        }
        return tokens;
    }

    static ScriptCommand ParseLine(int n, List<string> t)
    {
        string verb = t[0].ToLowerInvariant();
        var args = t.Skip(1).ToList();
        // Unquoted words are rejoined with single spaces, so only names with wider gaps need
        // quotes.
        string Rest(int from = 0) => string.Join(' ', args.Skip(from));
        double Num(string s, string what)
        {
            // NaN must be refused here, since it would slip through the range comparisons below.
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
                throw new ScriptSyntaxException(n, $"'{s}' is not a number ({what})");
            return v;
        }
        // Input goes on as single-precision floats into the camera and physics: keep it to what a device could send.
        double Input(string s, string what)
        {
            var v = Num(s, what);
            if (Math.Abs(v) > MaxInput) throw new ScriptSyntaxException(n, $"{s} is out of range ({what} must be between -{MaxInput} and {MaxInput})");
            return v;
        }
        void Need(int min, string usage)
        {
            if (args.Count < min) throw new ScriptSyntaxException(n, $"usage: {usage}");
        }
        switch (verb)
        {
            case "wait":
                Need(1, "wait SECONDS");
                var w = Num(args[0], "seconds");
                // Zero passes, and the runner still lets one frame go by.
                if (w < 0) throw new ScriptSyntaxException(n, "wait needs a positive number of seconds");
                return new(n, ScriptOp.Wait, Number: w);
            case "frames":
                Need(1, "frames N");
                // NumberStyles.None takes digits only, so "-1", "+5" and "2.0" are refused, as is
                // a count beyond int.
                if (!int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out var f)) throw new ScriptSyntaxException(n, $"'{args[0]}' is not a frame count");
                return new(n, ScriptOp.Frames, Number: f);
            case "key":
                Need(2, "key down|up|press NAME");
                if (!InputState.TryParseKey(args[1], out var k)) throw new ScriptSyntaxException(n, $"unknown key '{args[1]}'");
                return args[0].ToLowerInvariant() switch
                {
                    "down" => new(n, ScriptOp.KeyDown, Key: k),
                    "up" => new(n, ScriptOp.KeyUp, Key: k),
                    "press" => new(n, ScriptOp.KeyPress, Key: k),
                    _ => throw new ScriptSyntaxException(n, $"key takes down, up or press, not '{args[0]}'"),
                };
            case "click":
                Need(1, "click PATH");
                return new(n, ScriptOp.Click, Rest());
            case "hold":
                Need(2, "hold PATH SECONDS");
                // The last word is the time and all before it the path: hold Main Menu/OK 1.5
                // gives "Main Menu/OK" and 1.5.
                return new(n, ScriptOp.Hold, string.Join(' ', args.Take(args.Count - 1)), Number: Num(args[^1], "seconds"));
            case "pointer":
                Need(2, "pointer X Y");
                return new(n, ScriptOp.Pointer, Number: Input(args[0], "x"), Number2: Input(args[1], "y"));
            case "axis":
                Need(2, "axis NAME VALUE");
                return new(n, ScriptOp.Axis, string.Join(' ', args.Take(args.Count - 1)), Number: Input(args[^1], "value"));
            case "screenshot":
                Need(1, "screenshot FILE");
                return new(n, ScriptOp.Screenshot, Rest());
            case "dump":
                Need(1, "dump FILE");
                return new(n, ScriptOp.Dump, Rest());
            case "expect-scene":
                Need(1, "expect-scene NAME");
                return new(n, ScriptOp.ExpectScene, Rest());
            case "expect":
                Need(2, "expect KEY VALUE");
                // The key is one token, so a key with spaces needs quotes; the value takes the
                // rest of the line.
                return new(n, ScriptOp.Expect, args[0], Rest(1));
            case "expect-const":
                Need(2, "expect-const FIELD VALUE");
                return new(n, ScriptOp.ExpectConst, args[0], Rest(1));
            case "quit":
                return new(n, ScriptOp.Quit);
            default:
                throw new ScriptSyntaxException(n, $"unknown command '{t[0]}'");
        }
    }
}
