using System.Globalization;

namespace Ironshift.Game.Languages;

/// <summary>The language the player's system is set to, as one of the game's codes (English when it is none of them).</summary>
public static class SystemLanguage
{
    /// <summary>
    /// From the POSIX locale variables in their order of precedence (LC_ALL, LC_MESSAGES, LANG;
    /// LANGUAGE's list first when set), else from the system's user-interface culture (Windows,
    /// macOS); "de_AT.UTF-8", "fr-CA" and "es" all count.
    /// </summary>
    public static string Detect(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = environment(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            // LANGUAGE is a list ("de:en"); C and POSIX mean no language chosen.
            foreach (var part in value.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var code = FromLocale(part);
                if (code != null) return code;
            }
            if (name != "LANGUAGE") return TextTables.English;
        }
        return FromLocale(CultureInfo.CurrentUICulture.Name) ?? TextTables.English;
    }

    /// <summary>The game's code for a locale name ("de_DE.UTF-8" → "de"), or null for one it has no table for.</summary>
    public static string? FromLocale(string? locale)
    {
        if (string.IsNullOrEmpty(locale) || locale.Length < 2) return null;
        var two = locale[..2].ToLowerInvariant();
        if (locale.Length > 2 && char.IsAsciiLetter(locale[2])) return null; // "cy", "ca" yes, "C.UTF-8" no: a third letter is another language
        return TextTables.Codes.Contains(two) ? two : null;
    }
}
