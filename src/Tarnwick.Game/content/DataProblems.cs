using System.Globalization;
using System.Text;

namespace Tarnwick.Game.Content;

/// <summary>
/// Everything wrong with one data file, collected in one pass so a designer sees every fault at once.
/// Each line reads "file: entry: rule" (the entry left out for faults of the whole file).
/// </summary>
public sealed class DataProblems
{
    /// <summary>Most lines a summary shows; the rest are counted.</summary>
    public const int Shown = 20;

    public DataProblems(string file, List<string>? lines = null)
    {
        File = file;
        Lines = lines ?? new List<string>();
    }

    /// <summary>How the file is named in every line (its path, or the name of the built-in copy).</summary>
    public string File { get; }

    public List<string> Lines { get; }

    public int Count => Lines.Count;

    public bool Any => Lines.Count > 0;

    /// <summary>Adds a fault of <paramref name="entry"/> ("" for the file as a whole).</summary>
    public void Add(string entry, string rule) =>
        Lines.Add(string.IsNullOrEmpty(entry) ? File + ": " + rule : File + ": " + entry + ": " + rule);

    /// <summary>False, with a line, when <paramref name="value"/> is null.</summary>
    public bool Present(object? value, string entry, string field)
    {
        if (value is not null) return true;
        Add(entry, "\"" + field + "\" is missing or null");
        return false;
    }

    /// <summary>False, with a line, unless <paramref name="value"/> is finite and within [min, max].</summary>
    public bool Range(float value, float min, float max, string entry, string field)
    {
        if (float.IsFinite(value) && value >= min && value <= max) return true;
        Add(entry, "\"" + field + "\" is " + Num(value) + "; it must be a finite number from " + Num(min) + " to " + Num(max));
        return false;
    }

    /// <summary>False, with a line, unless <paramref name="value"/> lies within [min, max].</summary>
    public bool Range(int value, int min, int max, string entry, string field)
    {
        if (value >= min && value <= max) return true;
        Add(entry, "\"" + field + "\" is " + value.ToString(CultureInfo.InvariantCulture) + "; it must be a whole number from "
            + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture));
        return false;
    }

    /// <summary>False, with a line, when the list is null or holds more than <paramref name="max"/> entries.</summary>
    public bool Length<T>(T[]? list, int min, int max, string entry, string field)
    {
        if (list is null) { Add(entry, "\"" + field + "\" is missing or null"); return false; }
        if (list.Length >= min && list.Length <= max) return true;
        Add(entry, "\"" + field + "\" holds " + list.Length.ToString(CultureInfo.InvariantCulture) + " entries; from "
            + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture) + " are allowed");
        return false;
    }

    /// <summary>One message for the log: the count, then up to <see cref="Shown"/> lines.</summary>
    public string Summary(string what)
    {
        var sb = new StringBuilder();
        sb.Append(File).Append(": ").Append(Count.ToString(CultureInfo.InvariantCulture))
          .Append(Count == 1 ? " problem in the " : " problems in the ").Append(what);
        int shown = Math.Min(Count, Shown);
        for (int i = 0; i < shown; i++) sb.Append('\n').Append("  ").Append(Lines[i]);
        if (shown < Count) sb.Append("\n  … and ").Append((Count - shown).ToString(CultureInfo.InvariantCulture)).Append(" more");
        return sb.ToString();
    }

    public static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
