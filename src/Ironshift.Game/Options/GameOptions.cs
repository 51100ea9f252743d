using System.Globalization;
using Ironshift.Engine;
using Ironshift.Game.State;

namespace Ironshift.Game.Options;

/// <summary>
/// The player's options, each a typed key of the stored settings with its default and the values it
/// may take. The stored names are part of the save format: never rename one, give a new option a new
/// key. A value that is missing reads the default; one that is damaged or out of range reads the
/// default too and is logged once. Writing an option takes effect from the next frame (the host and
/// <see cref="OptionsApplier"/> read them every frame) and is saved at the end of this one.
/// </summary>
public static class GameOptions
{
    public static readonly FloatOption MasterVolume = new("masterVolume", 1f, 0f, 1f);
    public static readonly FloatOption EffectsVolume = new("effectsVolume", 1f, 0f, 1f);
    public static readonly FloatOption MusicVolume = new("musicVolume", 1f, 0f, 1f);
    /// <summary>The camera's turning speed; the same stored value the mission's pause slider writes.</summary>
    public static readonly FloatOption Sensitivity = new(Constants.sensitvity, SettingsKeys.DefaultSensitivity, SettingsKeys.MinSensitivity, SettingsKeys.MaxSensitivity);
    public static readonly BoolOption InvertLook = new("invertLook", false);
    public static readonly BoolOption FullScreen = new("fullScreen", false);
    public static readonly BoolOption VSync = new("vsync", true);
    /// <summary>Frames per second at most; 0 is uncapped.</summary>
    public static readonly ChoiceOption<int> FrameCap = new("frameCap", 60, [30, 60, 120, 144, 0]);
    /// <summary>Size of the 3D view: by window size, full, three quarters or half of the window.</summary>
    public static readonly ChoiceOption<string> RenderScale = new("renderScale", "auto", ["auto", "full", "3/4", "1/2"]);
    /// <summary>Far detail of the city.</summary>
    public static readonly ChoiceOption<string> Detail = new("detail", "high", ["high", "low"]);
    public static readonly BoolOption ShowFrameTime = new("showFrameTime", false);

    // Accessibility and language. Absent, each reads as the game has always been.
    /// <summary>The language of every text; absent until the player picks one, the system's language holds.</summary>
    public static readonly ChoiceOption<string> Language = new("language", "en", Languages.TextTables.Codes);
    /// <summary>Size of every panel, the HUD and the dialogs, in percent of their designed size.</summary>
    public static readonly ChoiceOption<int> UiScale = new("uiScale", 100, [75, 100, 125, 150]);
    /// <summary>A crosshair and HUD drawn in solid white and black, outlined, on opaque backings.</summary>
    public static readonly BoolOption HighContrast = new("highContrast", false);
    /// <summary>Enemy and traffic colours told apart with every common kind of colour blindness.</summary>
    public static readonly BoolOption ColourBlindPalette = new("colourBlindPalette", false);
    /// <summary>Full-screen flashes (the transform's, any other); off removes them.</summary>
    public static readonly BoolOption Flashes = new("flashes", true);
    public static readonly BoolOption CameraShake = new("cameraShake", true);
    /// <summary>Run (Shift) held down or switched on and off by a press.</summary>
    public static readonly ChoiceOption<string> RunMode = new("runMode", Hold, [Hold, Toggle]);
    /// <summary>Firing held down or switched on and off by a press, in a mission.</summary>
    public static readonly ChoiceOption<string> FireMode = new("fireMode", Hold, [Hold, Toggle]);
    /// <summary>The showroom's try-the-gun fire, held or switched.</summary>
    public static readonly ChoiceOption<string> ShowroomFireMode = new("showroomFireMode", Hold, [Hold, Toggle]);
    public const string Hold = "hold", Toggle = "toggle";

    // The window's size and place, kept by the host across starts (pixels).
    public static readonly IntOption WindowWidth = new("windowWidth", 1280, 640, 16384);
    public static readonly IntOption WindowHeight = new("windowHeight", 720, 360, 16384);
    public static readonly IntOption WindowX = new("windowX", int.MinValue, -32768, 32768);
    public static readonly IntOption WindowY = new("windowY", int.MinValue, -32768, 32768);

    /// <summary>Every option the options screen offers, in its order; "reset" puts these back.</summary>
    public static IReadOnlyList<IOption> Shown { get; } =
        [MasterVolume, MusicVolume, EffectsVolume, Sensitivity, InvertLook, FullScreen, VSync, FrameCap, RenderScale, Detail, ShowFrameTime];

    /// <summary>The options of the Access page, in its order; its "reset" puts these back (the language stays).</summary>
    public static IReadOnlyList<IOption> Accessibility { get; } =
        [UiScale, HighContrast, ColourBlindPalette, Flashes, CameraShake, RunMode, FireMode, ShowroomFireMode];

    public static string FrameCapLabel(int cap) => cap == 0 ? "Uncapped" : cap.ToString(CultureInfo.InvariantCulture);
}

/// <summary>An option's stored key and what resetting it does.</summary>
public interface IOption
{
    string Key { get; }
    /// <summary>Puts the default back (removes the stored value, so a later default change reaches the player).</summary>
    void Reset(Settings s);
}

public sealed class FloatOption(string key, float defaultValue, float min, float max) : IOption
{
    public string Key { get; } = key;
    public float Default { get; } = defaultValue;
    public float Min { get; } = min;
    public float Max { get; } = max;

    public float Read(Settings s) => s.GetUsableFloat(Key, Default, Min, Max);
    /// <summary>Stores <paramref name="v"/> brought into range (not a number stores the default).</summary>
    public void Write(Settings s, float v) => s.SetFloat(Key, float.IsNaN(v) ? Default : Math.Clamp(v, Min, Max));
    public void Reset(Settings s) => s.DeleteKey(Key);
}

public sealed class IntOption(string key, int defaultValue, int min, int max) : IOption
{
    public string Key { get; } = key;
    public int Default { get; } = defaultValue;
    public int Min { get; } = min;
    public int Max { get; } = max;

    public bool IsStored(Settings s) => s.HasKey(Key);
    public int Read(Settings s) => s.GetUsableInt(Key, Default, Min, Max);
    public void Reset(Settings s) => s.DeleteKey(Key);
}

/// <summary>On or off, stored as the integer 1 or 0.</summary>
public sealed class BoolOption(string key, bool defaultValue) : IOption
{
    public string Key { get; } = key;
    public bool Default { get; } = defaultValue;

    public bool Read(Settings s) => s.GetUsableInt(Key, Default ? 1 : 0, 0, 1) == 1;
    public void Write(Settings s, bool on) => s.SetInt(Key, on ? 1 : 0);
    public void Reset(Settings s) => s.DeleteKey(Key);
}

/// <summary>One of a fixed list of values, stored as an integer or a string.</summary>
public sealed class ChoiceOption<T>(string key, T defaultValue, IReadOnlyList<T> choices) : IOption where T : notnull
{
    // Logged once per stored value and settings store (one store per run).
    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Settings, HashSet<string>> reported = new();

    public string Key { get; } = key;
    public T Default { get; } = defaultValue;
    public IReadOnlyList<T> Choices { get; } = choices;

    public T Read(Settings s)
    {
        var stored = s.GetStored(Key);
        if (stored == null) return Default;
        if (stored is T v && Choices.Contains(v)) return v;
        var text = Convert.ToString(stored, CultureInfo.InvariantCulture) ?? "";
        if (reported.GetOrCreateValue(s).Add(text))
            s.Log.Warning($"stored \"{Key}\" = {text} cannot be used (it must be one of {string.Join(", ", Choices)}); using {Default}");
        return Default;
    }

    public void Write(Settings s, T v)
    {
        if (!Choices.Contains(v)) throw new ArgumentOutOfRangeException(nameof(v), v, $"{Key} takes {string.Join(", ", Choices)}");
        if (v is int i) s.SetInt(Key, i);
        else s.SetString(Key, Convert.ToString(v, CultureInfo.InvariantCulture)!);
    }

    public void Reset(Settings s) => s.DeleteKey(Key);
}
