namespace Ironshift.Game.State;

/// <summary>Stored-settings keys that have no field in <see cref="Constants"/>. Stored names never change.</summary>
public static class SettingsKeys
{
    /// <summary>The consent answer: −1 not answered, 1 accepted, 0 declined (int).</summary>
    public const string GDPRPolicy = "GDPRPolicy";
    /// <summary>Default of the camera sensitivity.</summary>
    public const float DefaultSensitivity = 0.14f;
    /// <summary>The sensitivity slider's range; a stored value outside it reads the default.</summary>
    public const float MinSensitivity = 0.02f, MaxSensitivity = 0.5f;
}
