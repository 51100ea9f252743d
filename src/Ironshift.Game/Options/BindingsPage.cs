using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Rendering;
using Ironshift.Engine.UI;
using Ironshift.Game.Languages;
using Ironshift.Game.Art;

namespace Ironshift.Game.Options;

/// <summary>
/// The options' page of key bindings: one row per action with its key and its gamepad button. A
/// click on either starts listening; the next key (or button) pressed is bound, Esc stops
/// listening, and a key that another action of the same form already uses is refused with a
/// message naming that action. "Reset to defaults" puts every binding back.
/// </summary>
public sealed class BindingsPage : Behaviour
{
    public readonly List<(string action, Button key, Text keyText, Button pad, Text padText)> rows = new();
    public Text? message;
    /// <summary>The screen's Back button: its Esc shortcut rests while the page listens, so Esc only stops listening.</summary>
    public Button? back;

    string? listeningActionValue;
    string? listeningAction
    {
        get => listeningActionValue;
        set
        {
            listeningActionValue = value;
            if (back != null) back.shortcut = value == null ? Key.Escape : Key.None;
        }
    }
    bool listeningPad;
    long listenFrom;


    InputBindings Bindings => runtime.Service<InputBindings>();

    /// <summary>Listens for the key (or, with <paramref name="pad"/>, the gamepad button) of <paramref name="action"/>.</summary>
    public void Listen(string action, bool pad)
    {
        listeningAction = action;
        listeningPad = pad;
        listenFrom = runtime.Time.frameCount + 1; // not the frame of the click itself
        Refresh();
        var kept = KeyName(InputBindings.Name(pad ? Bindings.PadOf(action) : Bindings.KeyOf(action)));
        Say(this.T("{0}: {1}", this.T(Bindings.Find(action)?.Label ?? action), pad ? this.T("press a gamepad button (Esc to keep {0})", kept) : this.T("press a key or mouse button (Esc to keep {0})", kept)), UiKit.Muted);
    }

    public void CancelCapture()
    {
        if (listeningAction == null) return;
        listeningAction = null;
        Refresh();
    }

    public void ResetAll()
    {
        listeningAction = null;
        Bindings.ResetAll();
        Refresh();
        Say(this.T("Every control is back to its default."), UiKit.Muted);
    }

    /// <summary>Binds as if the player had pressed <paramref name="key"/> while listening; returns the refusal or null.</summary>
    public string? Bind(string action, Key key)
    {
        var refusal = Bindings.Rebind(action, key);
        var label = Bindings.Find(action)?.Label ?? action;
        if (refusal != null) Say(this.T("Not bound: {0}.", WhyNot(action, key) ?? refusal), new Color(1f, 0.45f, 0.4f));
        else Say(this.T("{0}: {1}", this.T(label), KeyName(InputBindings.Name(key))), UiKit.Ink);
        listeningAction = null;
        Refresh();
        return refusal;
    }

    string KeyName(string name) => BoundKeys.InLanguage(Texts.Of(runtime), name);

    /// <summary>The refusal of <see cref="InputBindings.Rebind"/> in the player's language (its own words are the log's).</summary>
    string? WhyNot(string action, Key key)
    {
        var name = KeyName(InputBindings.Name(key));
        if (InputBindings.Reserved.Contains(key))
            return key == Key.F11 ? this.T("{0} is kept for full screen", name) : this.T("{0} is kept for going back", name);
        var a = Bindings.Find(action);
        if (a == null) return null;
        bool pad = InputBindings.IsPad(key);
        foreach (var other in Bindings.Actions)
            if (other != a && other.Meets(a) && (pad ? Bindings.PadOf(other.Name) : Bindings.KeyOf(other.Name)) == key)
                return this.T("{0} is already bound to {1}", name, this.T(other.Label));
        return null;
    }

    public void Refresh()
    {
        var b = Bindings;
        foreach (var (action, _, keyText, _, padText) in rows)
        {
            keyText.text = listeningAction == action && !listeningPad ? this.T("press a key…") : KeyName(InputBindings.Name(b.KeyOf(action)));
            padText.text = listeningAction == action && listeningPad ? this.T("press a button…") : InputBindings.Name(b.PadOf(action));
        }
    }

    void Say(string text, Color color)
    {
        if (message == null) return;
        message.text = text;
        message.color = color;
    }

    protected override void Update()
    {
        if (listeningAction == null || runtime.Time.frameCount < listenFrom) return;
        var input = runtime.Input;
        if (!input.AnyKeyDown) return;
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Back))
        {
            CancelCapture();
            Say(this.T("Kept as it was."), UiKit.Muted);
            return;
        }
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None || !input.GetKeyDown(k) || InputBindings.IsPad(k) != listeningPad) continue;
            Bind(listeningAction, k);
            return;
        }
    }
}
