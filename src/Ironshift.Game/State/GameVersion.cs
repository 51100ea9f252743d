using System.Reflection;

namespace Ironshift.Game.State;

/// <summary>
/// The game's version, as the main menu shows it, --version prints it and recordings carry it. It
/// is set in one place, the Version property of the build (Directory.Build.props), and read here
/// from this assembly.
/// </summary>
public static class GameVersion
{
    /// <summary>"1.0.0": the build's version without any source revision.</summary>
    public static string Current { get; } = Read();

    static string Read()
    {
        var asm = typeof(GameVersion).Assembly;
        var v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? asm.GetName().Version?.ToString(3) ?? "0";
        int plus = v.IndexOf('+');
        return plus >= 0 ? v[..plus] : v;
    }
}
