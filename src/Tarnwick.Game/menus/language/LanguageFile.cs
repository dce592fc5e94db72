using System.Globalization;
using System.Xml;
using Tarnwick.Platform;
using Tarnwick.Platform.IO;

namespace Tarnwick.Game.Menus.Language;

/// <summary>
/// One language's text table, read from an XML file: root "Language" with attributes "ID" (the language
/// number) and "LANG" (its name), and one child per text, of any element name, with a "key" attribute and the
/// text as content. The reader takes no chances with a file from outside: no document type definitions or
/// entities, a cap on its size and on the number and length of entries. A file that breaks the format is
/// refused whole (<see cref="Read"/> returns null with the reason); a duplicate key keeps its first entry, and an
/// entry without a key is skipped, each with a warning.
/// </summary>
public sealed class LanguageFile
{
    public const long MaxBytes = 512 * 1024;
    public const int MaxEntries = 4096;
    public const int MaxTextLength = 4096;

    public int Id { get; }
    public string Name { get; }
    public IReadOnlyDictionary<string, string> Texts => _texts;
    private readonly Dictionary<string, string> _texts;

    private LanguageFile(int id, string name, Dictionary<string, string> texts)
    {
        Id = id;
        Name = name;
        _texts = texts;
    }

    /// <summary>Reads the file at <paramref name="path"/> (at most <see cref="MaxBytes"/>); null with a reason when unusable.</summary>
    public static LanguageFile? Load(string path, int expectedId, List<string> warnings, out string? error)
    {
        var read = BoundedFile.ReadText(path, MaxBytes, out var text, out var detail);
        if (read != BoundedReadResult.Ok)
        {
            error = read == BoundedReadResult.Missing ? "file not found" : detail;
            return null;
        }
        return Read(text, expectedId, warnings, out error);
    }

    /// <summary>Parses a table's text; null with a reason when the text is not a usable table.</summary>
    public static LanguageFile? Read(string xml, int expectedId, List<string> warnings, out string? error)
    {
        error = null;
        if (xml.Length > MaxBytes) { error = "is larger than " + MaxBytes + " characters"; return null; }
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            MaxCharactersInDocument = MaxBytes,
            MaxCharactersFromEntities = 0,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
            IgnoreWhitespace = true,
        };
        try
        {
            using var sr = new StringReader(xml);
            using var reader = XmlReader.Create(sr, settings);
            if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "Language")
            {
                error = "the root element is not \"Language\"";
                return null;
            }
            string? idText = reader.GetAttribute("ID");
            if (!int.TryParse(idText, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            {
                error = "the root has no whole-number \"ID\" attribute";
                return null;
            }
            if (id != expectedId)
            {
                error = "its ID is " + id + " but it is listed as language " + expectedId;
                return null;
            }
            string name = reader.GetAttribute("LANG") ?? "";
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            if (reader.IsEmptyElement) return new LanguageFile(id, name, texts);
            reader.Read();
            while (!reader.EOF)
            {
                if (reader.NodeType == XmlNodeType.EndElement) break;
                if (reader.NodeType != XmlNodeType.Element) { reader.Read(); continue; }
                int line = (reader as IXmlLineInfo)?.LineNumber ?? 0;
                string? key = reader.GetAttribute("key");
                string content = ReadContent(reader);
                if (string.IsNullOrEmpty(key)) { warnings.Add("line " + line + ": an entry without a \"key\" is skipped"); continue; }
                if (texts.ContainsKey(key)) { warnings.Add("line " + line + ": key \"" + key + "\" appears again; the first entry is kept"); continue; }
                if (content.Length > MaxTextLength) { warnings.Add("line " + line + ": the text of \"" + key + "\" is longer than " + MaxTextLength + " characters and is skipped"); continue; }
                if (texts.Count >= MaxEntries) { error = "holds more than " + MaxEntries + " entries"; return null; }
                texts.Add(key, content);
            }
            return new LanguageFile(id, name, texts);
        }
        catch (XmlException e)
        {
            error = "is not a usable XML text table (" + e.Message + ")";
            return null;
        }
    }

    // The text of one entry: its character data, nested markup flattened to its text.
    private static string ReadContent(XmlReader reader)
    {
        if (reader.IsEmptyElement) { reader.Read(); return ""; }
        int depth = reader.Depth;
        var sb = new System.Text.StringBuilder();
        reader.Read();
        while (!reader.EOF && !(reader.NodeType == XmlNodeType.EndElement && reader.Depth == depth))
        {
            if (reader.NodeType is XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.SignificantWhitespace or XmlNodeType.Whitespace)
            {
                sb.Append(reader.Value);
                if (sb.Length > MaxTextLength + 1) sb.Length = MaxTextLength + 1;
            }
            reader.Read();
        }
        reader.Read(); // past the end tag
        return sb.ToString().Trim();
    }

    /// <summary>A table made in code (the built-in copy of a table, tests).</summary>
    public static LanguageFile Of(int id, string name, Dictionary<string, string> texts) => new(id, name, texts);
}
