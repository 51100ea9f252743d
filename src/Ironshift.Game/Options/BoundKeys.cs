using System.Text.RegularExpressions;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Options;

/// <summary>
/// Keeps what a canvas prints about keys in step with the bindings: each control's shortcut (or
/// hold key) follows its action, and each caption or hint shows the bound key. Texts are templates
/// with an action's name in braces ("{Run}  run"); a caption is just "{Action}". A rebinding
/// shows from the frame it is made in.
/// </summary>
public sealed partial class BoundKeys : Behaviour
{
    public readonly List<(string action, Selectable control)> shortcuts = new();
    public readonly List<(string action, Ironshift.Kit.Joystick.HoldButton control)> holds = new();
    public readonly List<(Text text, string template, bool caps)> texts = new();

    int appliedVersion = -1, appliedLanguage = -1;

    public BoundKeys Shortcut(string action, Selectable control) { shortcuts.Add((action, control)); return this; }
    public BoundKeys Hold(string action, Ironshift.Kit.Joystick.HoldButton control) { holds.Add((action, control)); return this; }
    /// <summary>A text from a template; <paramref name="caps"/> prints short key caps ("LMB").</summary>
    public BoundKeys Print(Text? text, string template, bool caps = false)
    {
        if (text == null) return this;
        texts.Add((text, template, caps));
        var own = text.GetComponent<Languages.LocalizedText>();
        if (own != null) own.enabled = false; // the template is translated here, before the keys go in
        return this;
    }

    protected override void Start() => Apply();
    protected override void LateUpdate()
    {
        if (runtime.Service<InputBindings>().Version != appliedVersion || Languages.Texts.Of(runtime).Version != appliedLanguage) Apply();
    }

    void Apply()
    {
        var b = Controls.Of(runtime);
        var language = Languages.Texts.Of(runtime);
        appliedVersion = b.Version;
        appliedLanguage = language.Version;
        foreach (var (action, control) in shortcuts) control.shortcut = b.KeyOf(action);
        foreach (var (action, control) in holds) control.holdKey = b.KeyOf(action);
        foreach (var (text, template, caps) in texts) text.text = Fill(b, language.Get(template), caps, n => InLanguage(language, n));
    }

    /// <summary>
    /// <paramref name="template"/> with each "{Action}" replaced by the key it is bound to, its name
    /// through <paramref name="translate"/> (keys whose caps say a word: Space, Enter, Shift…).
    /// </summary>
    public static string Fill(InputBindings b, string template, bool caps = false, Func<string, string>? translate = null) =>
        Placeholder().Replace(template, m =>
        {
            var k = b.KeyOf(m.Groups[1].Value);
            var name = caps ? InputBindings.Cap(k) : InputBindings.Name(k);
            return translate != null ? translate(name) : name;
        });

    /// <summary><paramref name="keyName"/> as the player's language writes it: word keys translated, letters and pad buttons as they are.</summary>
    public static string InLanguage(Languages.Texts texts, string keyName) => WordKeyNames.Contains(keyName) ? texts.Get(keyName) : keyName;

    /// <summary>The key names that are words rather than letters, which the language tables translate.</summary>
    public static IReadOnlyList<string> WordKeyNames { get; } =
        ["Space", "Enter", "Shift", "Right Shift", "Ctrl", "Right Ctrl", "Right Alt", "Backspace", "Tab", "Left mouse", "Right mouse", "Middle mouse"];

    [GeneratedRegex(@"\{([A-Za-z]+)\}")]
    private static partial Regex Placeholder();
}
