namespace Ironshift.Engine.Input;

/// <summary>
/// An action the player can bind: a keyboard key or mouse button and a gamepad button. Actions of
/// the same <see cref="Context"/> may not share a key; "any" meets every context (two contexts such
/// as "robot" and "car" are never active together, so they may share).
/// </summary>
public sealed record InputAction(string Name, string Label, string Context, Key DefaultKey, Key DefaultPad = Key.None)
{
    public const string Any = "any";
    public bool Meets(InputAction other) => Context == Any || other.Context == Any || Context == other.Context;
}

/// <summary>
/// The one table of what each action is bound to. Components ask it whether an action is held or
/// went down this frame rather than naming keys; the game defines the actions once at start, and a
/// component may define its own with defaults where the game has not. Bindings are stored settings
/// "bind." + action (keyboard or mouse) and "bindPad." + action (gamepad), holding the key's name;
/// a stored name that is not a key of the right kind reads the default (logged once). A rebinding
/// takes effect at once.
/// </summary>
public sealed class InputBindings : EngineSystem
{
    public const string KeyPrefix = "bind.", PadPrefix = "bindPad.";

    readonly List<InputAction> actions = new();
    readonly Dictionary<string, InputAction> byName = new(StringComparer.Ordinal);
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    // The stored names of each action's bindings, built once: the frame's lookups allocate nothing.
    readonly Dictionary<string, (string key, string pad)> storedNames = new(StringComparer.Ordinal);

    /// <summary>Keys that stay with the game whatever the bindings say: the back key and full screen.</summary>
    public static readonly IReadOnlySet<Key> Reserved = new HashSet<Key> { Key.Escape, Key.Back, Key.F11 };

    public IReadOnlyList<InputAction> Actions => actions;
    /// <summary>Goes up whenever a binding or the table changes, for whoever prints keys.</summary>
    public int Version { get; private set; }

    /// <summary>Defines an action, or replaces its definition (the game's table wins over a component's defaults).</summary>
    public void Define(InputAction a)
    {
        if (byName.TryGetValue(a.Name, out var old)) actions[actions.IndexOf(old)] = a;
        else actions.Add(a);
        byName[a.Name] = a;
        Version++;
    }

    public InputAction? Find(string action) => byName.GetValueOrDefault(action);

    // ---------------------------------------------------------------- hold or toggle

    readonly HashSet<string> toggled = new(StringComparer.Ordinal);
    readonly Dictionary<string, (bool on, long frame)> latches = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="action"/> switch on and off with each press (true) or act while held (false); switching back lets go.</summary>
    public void SetToggle(string action, bool toggle)
    {
        if (toggle) toggled.Add(action);
        else if (toggled.Remove(action)) latches.Remove(action);
    }

    public bool IsToggle(string action) => toggled.Contains(action);

    /// <summary>
    /// A toggled action's state: <paramref name="pressedNow"/> flips it, once a frame however often it
    /// is asked. Off again at every scene load, so nothing runs or fires by itself in the next one.
    /// </summary>
    public bool Latch(string action, bool pressedNow)
    {
        long frame = runtime?.Time.frameCount ?? 0;
        var (on, flippedAt) = latches.GetValueOrDefault(action, (false, -1));
        if (pressedNow && flippedAt != frame) latches[action] = (on = !on, frame);
        return on;
    }

    public override void OnSceneLoaded(Scene scene) => latches.Clear();

    /// <summary>The action's keyboard key or mouse button.</summary>
    public Key KeyOf(string action) => Bound(action, pad: false);
    /// <summary>The action's gamepad button (<see cref="Key.None"/> when it has none).</summary>
    public Key PadOf(string action) => Bound(action, pad: true);

    public bool GetKey(string action) => Either(action, Test.Held);
    public bool GetKeyDown(string action) => Either(action, Test.Down);
    public bool GetKeyUp(string action) => Either(action, Test.Up);

    enum Test { Held, Down, Up }

    bool Either(string action, Test test)
    {
        var k = KeyOf(action);
        if (k != Key.None && Check(k, test)) return true;
        var p = PadOf(action);
        return p != Key.None && Check(p, test);
    }

    bool Check(Key k, Test test) => test switch
    {
        Test.Down => runtime.Input.GetKeyDown(k),
        Test.Up => runtime.Input.GetKeyUp(k),
        _ => runtime.Input.GetKey(k),
    };

    string StoredName(string action, bool pad)
    {
        if (!storedNames.TryGetValue(action, out var names))
            storedNames[action] = names = (KeyPrefix + action, PadPrefix + action);
        return pad ? names.pad : names.key;
    }

    // The bindings as they hold, worked out again when the table or the stored settings change.
    readonly Dictionary<string, (Key key, Key pad)> resolved = new(StringComparer.Ordinal);
    int resolvedVersion = -1;
    long resolvedRevision = -1;

    Key Bound(string action, bool pad)
    {
        if (!byName.ContainsKey(action)) return Key.None;
        Resolve();
        var r = resolved[action];
        return pad ? r.pad : r.key;
    }

    /// <summary>
    /// Reads every stored binding and checks it as the options do: a key name of the right kind, not
    /// a reserved key, and not a key another action of the same form already uses. A stored binding
    /// that fails reads its default, with one log line; defaults are never moved for a stored one.
    /// </summary>
    void Resolve()
    {
        var s = runtime.Settings;
        if (resolvedVersion == Version && resolvedRevision == s.Revision) return;
        resolved.Clear();
        var fromStore = new HashSet<(string, bool)>();
        foreach (var a in actions)
        {
            var key = Stored(a, pad: false, out bool keyStored);
            var padKey = Stored(a, pad: true, out bool padStored);
            resolved[a.Name] = (key, padKey);
            if (keyStored) fromStore.Add((a.Name, false));
            if (padStored) fromStore.Add((a.Name, true));
        }
        // A stored binding that meets another action's key goes back to its default, until none is left.
        for (int pass = 0; pass <= actions.Count * 2 && fromStore.Count > 0; pass++)
        {
            var revert = new List<(InputAction a, bool pad, InputAction other)>();
            foreach (var (name, pad) in fromStore)
            {
                var a = byName[name];
                var k = pad ? resolved[name].pad : resolved[name].key;
                if (k == Key.None) continue;
                foreach (var other in actions)
                {
                    if (other == a || !other.Meets(a)) continue;
                    var ok = pad ? resolved[other.Name].pad : resolved[other.Name].key;
                    if (ok == k) { revert.Add((a, pad, other)); break; }
                }
            }
            if (revert.Count == 0) break;
            foreach (var (a, pad, other) in revert)
            {
                var r = resolved[a.Name];
                var stored = StoredName(a.Name, pad);
                var fallback = pad ? a.DefaultPad : a.DefaultKey;
                if (reported.Add(stored + "\n" + "conflict"))
                    runtime.Log.Warning($"stored \"{stored}\" = {Name(pad ? r.pad : r.key)} is already bound to {other.Label}; using {Name(fallback)}");
                resolved[a.Name] = pad ? (r.key, fallback) : (fallback, r.pad);
                fromStore.Remove((a.Name, pad));
            }
        }
        resolvedVersion = Version;
        resolvedRevision = s.Revision;
    }

    /// <summary>The stored binding of one slot when it is a usable key of its kind, else the default (logged once).</summary>
    Key Stored(InputAction a, bool pad, out bool fromStore)
    {
        fromStore = false;
        var fallback = pad ? a.DefaultPad : a.DefaultKey;
        var key = StoredName(a.Name, pad);
        var s = runtime.Settings;
        if (!s.HasKey(key)) return fallback;
        var text = s.GetString(key, "\0");
        if (text == "") { fromStore = true; return Key.None; } // unbound on purpose
        if (InputState.TryParseKey(text, out var k) && IsPad(k) == pad && !Reserved.Contains(k)) { fromStore = true; return k; }
        if (reported.Add(key + "\n" + text))
            runtime.Log.Warning($"stored \"{key}\" = {(text == "\0" ? "(not a key name)" : text)} is not a {(pad ? "gamepad button" : "key or mouse button")}; using {Name(fallback)}");
        return fallback;
    }

    public static bool IsPad(Key k) => k >= Key.GamepadSouth && k <= Key.GamepadSelect;
    public static bool IsMouse(Key k) => k is Key.MouseLeft or Key.MouseRight or Key.MouseMiddle;

    /// <summary>
    /// Binds <paramref name="action"/> to <paramref name="key"/> (a gamepad button goes to the gamepad
    /// slot, anything else to the keyboard slot). Returns why it was refused, or null when stored.
    /// </summary>
    public string? Rebind(string action, Key key)
    {
        if (!byName.TryGetValue(action, out var a)) return $"there is no action '{action}'";
        if (key == Key.None) return "no key was given";
        if (Reserved.Contains(key)) return $"{Name(key)} is kept for {(key == Key.F11 ? "full screen" : "going back")}";
        bool pad = IsPad(key);
        foreach (var other in actions)
        {
            if (other == a || !other.Meets(a)) continue;
            if (Bound(other.Name, pad) == key) return $"{Name(key)} is already bound to {other.Label}";
        }
        runtime.Settings.SetString((pad ? PadPrefix : KeyPrefix) + action, key.ToString());
        Version++;
        return null;
    }

    /// <summary>Every action back to its defaults.</summary>
    public void ResetAll()
    {
        foreach (var a in actions)
        {
            runtime.Settings.DeleteKey(KeyPrefix + a.Name);
            runtime.Settings.DeleteKey(PadPrefix + a.Name);
        }
        Version++;
    }

    /// <summary>How a key is printed on screen: "W", "Space", "Left Shift", "Mouse 1", "Pad A".</summary>
    public static string Name(Key k) => k switch
    {
        Key.None => "—",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Escape or Key.Back => "Esc",
        Key.LeftShift => "Shift", Key.RightShift => "Right Shift",
        Key.LeftControl => "Ctrl", Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Alt", Key.RightAlt => "Right Alt",
        Key.Backspace => "Backspace",
        Key.MouseLeft => "Left mouse", Key.MouseRight => "Right mouse", Key.MouseMiddle => "Middle mouse",
        Key.GamepadSouth => "Pad A", Key.GamepadEast => "Pad B", Key.GamepadWest => "Pad X", Key.GamepadNorth => "Pad Y",
        Key.GamepadLeftBumper => "Pad LB", Key.GamepadRightBumper => "Pad RB", Key.GamepadStart => "Pad Start", Key.GamepadSelect => "Pad Back",
        _ => k.ToString(),
    };

    /// <summary>A short name for a key cap: "LMB" rather than "Left mouse".</summary>
    public static string Cap(Key k) => k switch
    {
        Key.MouseLeft => "LMB", Key.MouseRight => "RMB", Key.MouseMiddle => "MMB",
        Key.Enter => "Enter", Key.Space => "Space",
        _ => Name(k),
    };
}
