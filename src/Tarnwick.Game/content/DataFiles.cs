using Tarnwick.Platform.IO;

namespace Tarnwick.Game.Content;

/// <summary>
/// Where the game's data files are looked for, and the one way they are read. A file under the data
/// directory ("data/NAME" beside the saved progress) comes first, then the copy next to the executable
/// ("content/data/NAME"), so a designer can tune either without a build; when neither exists the copy
/// built into the game is used. The file that is found is the one used: if it is broken, every problem
/// is reported at once and the built-in copy takes its place.
/// </summary>
public static class DataFiles
{
    /// <summary>Folder under the data directory that holds a designer's own data files.</summary>
    public const string DataSubfolder = "data";

    /// <summary>Folder beside the executable that holds the shipped data files.</summary>
    public static readonly string ShippedSubfolder = Path.Combine("content", "data");

    private static string? s_dataDirectory;
    private static string s_executableDirectory = AppContext.BaseDirectory;

    /// <summary>The data directory of this run (the desktop sets it from the save store's folder); null for none.</summary>
    public static string? DataDirectory { get => s_dataDirectory; set => s_dataDirectory = string.IsNullOrWhiteSpace(value) ? null : value; }

    /// <summary>The folder of the executable.</summary>
    public static string ExecutableDirectory { get => s_executableDirectory; set => s_executableDirectory = string.IsNullOrWhiteSpace(value) ? AppContext.BaseDirectory : value; }

    /// <summary>The places <paramref name="fileName"/> is looked for in this run, first choice first.</summary>
    public static List<string> Candidates(string fileName) => Candidates(fileName, DataDirectory, ExecutableDirectory);

    /// <summary>The places <paramref name="fileName"/> is looked for, given the two folders, first choice first.</summary>
    public static List<string> Candidates(string fileName, string? dataDirectory, string executableDirectory)
    {
        var list = new List<string>(2);
        if (!string.IsNullOrWhiteSpace(dataDirectory)) list.Add(Path.Combine(dataDirectory, DataSubfolder, fileName));
        list.Add(Path.Combine(executableDirectory, ShippedSubfolder, fileName));
        return list;
    }

    /// <summary>The file of this run's data files that is used, or null for the built-in copy.</summary>
    public static string? Locate(string fileName) => Locate(fileName, DataDirectory, ExecutableDirectory);

    /// <summary>
    /// The first candidate that exists as anything at all (a FIFO or a folder counts, and is then refused
    /// when read), or null when there is none.
    /// </summary>
    public static string? Locate(string fileName, string? dataDirectory, string executableDirectory)
    {
        foreach (var path in Candidates(fileName, dataDirectory, executableDirectory))
            if (File.Exists(path) || Directory.Exists(path)) return path;
        return null;
    }

    /// <summary>Turns a file's text into a value, adding every fault to the problem list.</summary>
    public delegate T? Parser<T>(string text, DataProblems problems) where T : class;

    /// <summary>
    /// Reads <paramref name="path"/> (a regular file of at most <paramref name="maxBytes"/> bytes) and parses it.
    /// Returns null, with the reasons in <paramref name="problems"/>, on any fault; never throws.
    /// </summary>
    public static T? TryLoad<T>(string path, long maxBytes, Parser<T> parse, DataProblems problems) where T : class
    {
        try
        {
            var read = BoundedFile.ReadText(path, maxBytes, out var text, out var detail);
            if (read != BoundedReadResult.Ok)
            {
                problems.Add("", read == BoundedReadResult.Missing ? "file not found" : detail);
                return null;
            }
            var value = parse(text, problems);
            return problems.Any ? null : value;
        }
        catch (Exception e)
        {
            // A parser fault must not stop the game: the file is refused like any other broken file.
            problems.Add("", "cannot be used (" + e.GetType().Name + ": " + e.Message + ")");
            return null;
        }
    }

    /// <summary>
    /// The value of data file <paramref name="fileName"/>: the first file found (see <see cref="Candidates"/>)
    /// when it is sound, else <paramref name="builtIn"/> with every problem sent to <paramref name="report"/>.
    /// <paramref name="source"/> names where the value came from.
    /// </summary>
    public static T Load<T>(string fileName, long maxBytes, Parser<T> parse, Func<T> builtIn, string what,
        Action<string> report, out string source) where T : class
    {
        var path = Locate(fileName);
        if (path is null)
        {
            source = "built-in";
            return builtIn();
        }
        return LoadOrBuiltIn(path, maxBytes, parse, builtIn, what, report, out source);
    }

    /// <summary>Loads <paramref name="path"/>, or reports every problem and returns <paramref name="builtIn"/>.</summary>
    public static T LoadOrBuiltIn<T>(string path, long maxBytes, Parser<T> parse, Func<T> builtIn, string what,
        Action<string> report, out string source) where T : class
    {
        var problems = new DataProblems(path);
        var value = TryLoad(path, maxBytes, parse, problems);
        if (value is not null)
        {
            source = path;
            return value;
        }
        report(problems.Summary(what));
        report(what + ": using the built-in copy instead of " + path);
        source = "built-in";
        return builtIn();
    }
}
