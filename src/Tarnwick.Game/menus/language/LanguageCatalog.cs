namespace Tarnwick.Game.Menus.Language;

/// <summary>One shipped language: its number (the "ID" of its file), its file and its own name.</summary>
public sealed record LanguageInfo(int Number, string Code, string FileName, string NativeName, bool RightToLeft);

/// <summary>
/// The languages the game ships, by number. Number 0 is never a language (an absent choice reads as 0
/// and falls back to English). To add a language: put its table in <c>content/data/lang/</c> with the
/// next number as its "ID" and add a row here.
/// </summary>
public static class LanguageCatalog
{
    public const int English = 1;
    public const int Arabic = 5;

    /// <summary>Folder of the tables, under the data folders (see <see cref="Content.DataFiles"/>).</summary>
    public const string Folder = "lang";

    public static readonly LanguageInfo[] All =
    [
        new(1, "en", "en.xml", "English", false),
        new(2, "es", "es.xml", "Español", false),
        new(3, "fr", "fr.xml", "Français", false),
        new(4, "de", "de.xml", "Deutsch", false),
        new(5, "ar", "ar.xml", "العربية", true),
        new(6, "ru", "ru.xml", "Русский", false),
        new(7, "pt", "pt.xml", "Português", false),
    ];

    /// <summary>The language of a number, or null when no shipped language has it.</summary>
    public static LanguageInfo? Find(int number)
    {
        foreach (var l in All) if (l.Number == number) return l;
        return null;
    }

    /// <summary>A stored number when it names a shipped language, else English.</summary>
    public static int Sanitize(int number) => Find(number) is null ? English : number;

    public static int Count => All.Length;
}
