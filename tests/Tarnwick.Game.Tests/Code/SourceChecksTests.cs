/*
 * Scans the game's C# files as plain text, line by line, with two regular expressions. Names
 * passed as strings to calls such as SendMessage or Invoke are looked up among the method names
 * that reflection finds on component types, so a renamed method with a stale string fails a test.
 * The list of awaited receivers excuses a name without a method and fails once such a method
 * exists. The second expression finds literal layer bits outside the layer table. The scan needs
 * the source tree on disk above the test binaries.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Tarnwick.Platform;
using Xunit;

namespace Tarnwick.Game.Tests.Code;

/// <summary>Checks of the game's source that the compiler cannot make: names sent as strings, and layer bits.</summary>
public partial class SourceChecksTests
{
    /// <summary>
    /// Messages the game sends whose receiving component is not part of the game yet. A name here is sent on
    /// purpose and answered by nobody for now; any other name that resolves to no method is a slip.
    /// </summary>
    private static readonly Dictionary<string, string> AwaitingReceiver = new()
    {
        ["OnSoldierDied"] = "a soldier's own notification; nothing on the soldier listens yet",
        ["OnVehicleDestroyed"] = "a vehicle's own notification; nothing on the vehicle listens yet",
        ["ExplosionEffect"] = "a soldier's blast effect; nothing on the soldier listens yet",
    };

    /// <summary>
    /// Climbs from the test output directory to the folder that holds the solution file. Parent is
    /// null at the root of the drive, which ends the loop and leads to the exception instead of an
    /// empty scan.
    /// </summary>
    private static string SourceRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tarnwick.slnx"))) return Path.Combine(dir.FullName, "src", "Tarnwick.Game");
        throw new InvalidOperationException("the source tree is not above " + AppContext.BaseDirectory);
    }

    private static IEnumerable<(string File, int Line, string Text)> SourceLines()
    {
        foreach (var file in Directory.EnumerateFiles(SourceRoot(), "*.cs", SearchOption.AllDirectories))
        {
            // The separators on both sides restrict this to a folder named exactly obj, so a
            // folder such as objects is still scanned.
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            int n = 0;
            foreach (var line in File.ReadLines(file))
            {
                n++;
                var code = line.TrimStart();
                // The line number has already gone up, so skipped comment lines do not shift the
                // positions in the failure messages.
                if (code.StartsWith("//", StringComparison.Ordinal)) continue;
                yield return (Path.GetRelativePath(SourceRoot(), file), n, line);
            }
        }
    }

    /// <summary>
    /// Group 1 is the name. One argument may stand before it, as in AddEvent(0.3f, "PlayAudo"), and
    /// a comma or closing bracket must follow it, so a string joined with + is passed over.
    /// </summary>
    [GeneratedRegex("""(?<![\w?])\.?(?:SendMessage|SendMessageUpwards|BroadcastMessage|Invoke|InvokeRepeating|CancelInvoke|IsInvoking|AddEvent)\s*(?:<[^>()]*>)?\(\s*(?:[^,()"]*,\s*)?"([A-Za-z_][A-Za-z0-9_]*)"\s*[,)]""")]
    private static partial Regex NamedCall();

    private static HashSet<string> ComponentMethods()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asm in new[] { typeof(Layers).Assembly, typeof(Component).Assembly })
            foreach (var type in asm.GetTypes())
            {
                if (!typeof(Component).IsAssignableFrom(type)) continue;
                // DeclaredOnly is enough because base types in these assemblies are visited in
                // their own turn. A name borne only by methods with two or more parameters counts
                // as unresolved.
                foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.GetParameters().Length <= 1) names.Add(m.Name);
            }
        return names;
    }

    [Fact]
    public void Every_message_and_delayed_call_sent_by_name_reaches_a_method()
    {
        var methods = ComponentMethods();
        var unresolved = new List<string>();
        int found = 0;
        foreach (var (file, line, text) in SourceLines())
            foreach (Match m in NamedCall().Matches(text))
            {
                found++;
                string name = m.Groups[1].Value;
                if (!methods.Contains(name) && !AwaitingReceiver.ContainsKey(name))
                    unresolved.Add($"{file}:{line}: \"{name}\" names no method of any component");
            }
        // An empty scan would leave the unresolved list empty too, and the next check would pass
        // without having examined anything.
        Assert.True(found > 0, "the scan found no named call at all; the pattern no longer matches the code");
        Assert.True(unresolved.Count == 0, string.Join("\n", unresolved));
    }

    /// <summary>
    /// Once its method exists, an entry excuses nothing, but it would hide the later loss of that
    /// method.
    /// </summary>
    [Fact]
    public void A_message_waiting_for_its_receiver_leaves_the_list_once_it_has_one()
    {
        var methods = ComponentMethods();
        var stale = new List<string>();
        foreach (var name in AwaitingReceiver.Keys)
            if (methods.Contains(name)) stale.Add(name);
        Assert.True(stale.Count == 0, "these have a receiver now: " + string.Join(", ", stale));
    }

    [Theory]
    [InlineData("Object.SendMessage(\"OnSoldierDeid\");", "OnSoldierDeid")]
    [InlineData("Invoke(\"AllowEnemeis\", 8f);", "AllowEnemeis")]
    [InlineData("host.SendMessage<float>(\"ApplyDamag\", 3f);", "ApplyDamag")]
    [InlineData("c.AddEvent(0.3f, \"PlayAudo\");", "PlayAudo")]
    public void The_scan_sees_each_form_of_named_call(string code, string name)
    {
        var m = NamedCall().Match(code);
        Assert.True(m.Success, code);
        Assert.Equal(name, m.Groups[1].Value);
    }

    /// <summary>
    /// A digit must follow the shift, so 1 &lt;&lt; 8 matches and 1 &lt;&lt; layer does not.
    /// </summary>
    [GeneratedRegex(@"1\s*<<\s*\d")]
    private static partial Regex LiteralLayerBit();

    [Fact]
    public void Layer_bits_are_spelled_only_in_the_layer_table()
    {
        var found = new List<string>();
        foreach (var (file, line, text) in SourceLines())
            if (Path.GetFileName(file) != "Layers.cs" && LiteralLayerBit().IsMatch(text))
                found.Add($"{file}:{line}: {text.Trim()}");
        Assert.True(found.Count == 0, "use Layers instead:\n" + string.Join("\n", found));
    }
}
