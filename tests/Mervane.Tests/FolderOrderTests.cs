/*
 * Reads the program's sources as text and checks which folder uses which. ProgramFolder finds the
 * sources, FolderGraph strips each file with CodeOnly, learns which folder declares each namespace
 * and then collects the uses, and the last two tests compare that graph with Lowest and Order.
 * CodeOnly and SkipText call each other, so that code inside interpolation holes is kept at any
 * depth. The theory runs the same graph on a small temporary tree with known answers.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Mervane.Tests;

/// <summary>
/// The folders of the program's code in their order (docs/architecture.md): the two lowest, frame/ and
/// store/, use nothing above them. A folder uses another when one of its files names the other's namespace
/// in a using directive or in a qualified name, comments and texts left out.
/// </summary>
public sealed partial class FolderOrderTests
{
    /// <summary>The lowest folders, lowest first: each may use only those before it.</summary>
    private static readonly string[] Lowest = ["frame", "store"];

    /// <summary>Every folder, lowest first.</summary>
    private static readonly string[] Order = ["frame", "store", "platform", "projects", "viewer", "ar", "records", "headset", "scene"];

    /// <summary>The uses of a folder above still allowed: none is left, and none may be added.</summary>
    private static readonly string[] KnownBackEdges = [];

    /// <summary>
    /// Climbs from the test's output directory until a parent holds src/Mervane/Mervane.csproj.
    /// Finding none throws, so the order tests cannot pass on an empty graph.
    /// </summary>
    private static string ProgramFolder()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "src", "Mervane");
            if (File.Exists(Path.Combine(candidate, "Mervane.csproj")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("src/Mervane not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Only the first path segment is tested, so build output directly under the root is left out
    /// while a deeper folder named obj would still be read.
    /// </summary>
    private static IEnumerable<string> SourceFiles(string root) => Directory
        .EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
        .Where(f => Path.GetRelativePath(root, f).Split(Path.DirectorySeparatorChar)[0] is not ("bin" or "obj"));

    /// <summary>
    /// The folder is the first segment below the root: store/a/B.cs belongs to store. A file
    /// directly in the root yields its own file name.
    /// </summary>
    private static string FolderOf(string root, string file) => Path.GetRelativePath(root, file).Split(Path.DirectorySeparatorChar)[0];

    /// <summary>The code of a file without its comments and the literal parts of its texts (the code in interpolation holes stays).</summary>
    internal static string CodeOnly(string source)
    {
        var code = new StringBuilder(source.Length);
        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            char next = i + 1 < source.Length ? source[i + 1] : '\0';
            if (c == '/' && next == '/')
            {
                // Stops at the line break without consuming it, because the namespace and using
                // patterns need the next line to start at a line start.
                while (i < source.Length && source[i] != '\n')
                {
                    i++;
                }
            }
            else if (c == '/' && next == '*')
            {
                // An unclosed comment runs to the end of the source. The space put in its place
                // keeps the words on either side from joining into one name.
                int end = source.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? source.Length : end + 2;
                code.Append(' ');
            }
            else if (c == '\'')
            {
                // A backslash skips two characters, so an escaped quote does not end the literal.
                // Without this branch the double quote in '"' would open a text and swallow the
                // code after it.
                i++;
                while (i < source.Length && source[i] != '\'')
                {
                    i += source[i] == '\\' ? 2 : 1;
                }

                i++;
                code.Append("' '");
            }
            else if (c is '"' or '$' or '@' && TextStart(source, i) is { } text)
            {
                i = SkipText(source, text.Start, text.Interpolated, text.Verbatim, text.Quotes, code);
            }
            else
            {
                code.Append(c);
                i++;
            }
        }

        return code.ToString();
    }

    private static (int Start, bool Interpolated, bool Verbatim, int Quotes)? TextStart(string s, int i)
    {
        int j = i;
        bool interpolated = false, verbatim = false;
        while (j < s.Length && s[j] is '$' or '@')
        {
            interpolated |= s[j] == '$';
            verbatim |= s[j] == '@';
            j++;
        }

        if (j >= s.Length || s[j] != '"')
        {
            return null;
        }

        int quotes = 0;
        while (j + quotes < s.Length && s[j + quotes] == '"')
        {
            quotes++;
        }

        // "" is an empty text, """ or more opens a raw text
        return (j, interpolated, verbatim, quotes >= 3 ? quotes : 1);
    }

    /// <summary>
    /// Returns the index just after the text and leaves "" in the code as its mark. The order of
    /// the branches matters: escapes and doubled quotes are tried before the closing quotes, which
    /// they would otherwise be taken for.
    /// </summary>
    private static int SkipText(string s, int quote, bool interpolated, bool verbatim, int quotes, StringBuilder code)
    {
        string close = new('"', quotes);
        int i = quote + quotes;
        code.Append("\"\"");
        while (i < s.Length)
        {
            if (quotes == 1 && !verbatim && s[i] == '\\')
            {
                i += 2;
            }
            else if (quotes == 1 && verbatim && s[i] == '"' && i + 1 < s.Length && s[i + 1] == '"')
            {
                i += 2;
            }
            else if (string.CompareOrdinal(s, i, close, 0, quotes) == 0)
            {
                return i + quotes;
            }
            else if (quotes == 1 && !verbatim && s[i] == '\n')
            {
                // An ordinary text cannot span lines, so an unclosed one ends here and a misread
                // quote spoils no more than its own line.
                return i;
            }
            else if (interpolated && s[i] == '{' && i + 1 < s.Length && s[i + 1] == '{')
            {
                i += 2;
            }
            else if (interpolated && s[i] == '{')
            {
                // Counts braces to find the end of the hole, so braces nested in it do not close
                // it early.
                int depth = 1;
                int start = ++i;
                while (i < s.Length && depth > 0)
                {
                    depth += s[i] == '{' ? 1 : s[i] == '}' ? -1 : 0;
                    i++;
                }

                // The hole is code and goes through CodeOnly again: $"{Records.Pin.Name} at {x}"
                // leaves Records.Pin.Name and x but not the word at. Math.Max gives an empty slice
                // when the source ends right after the opening brace.
                code.Append(' ').Append(CodeOnly(s[start..Math.Max(start, i - 1)])).Append(' ');
            }
            else
            {
                i++;
            }
        }

        return i;
    }

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceDeclaration();

    /// <summary>
    /// Captures only the first segment after Mervane, also for global, static and alias forms:
    /// using A = Mervane.Store.B; gives Mervane.Store.
    /// </summary>
    [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?(Mervane\.\w+)[\w.]*\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingDirective();

    /// <summary>For each folder, the other folders it uses, each with the files that use it.</summary>
    internal static Dictionary<string, Dictionary<string, SortedSet<string>>> FolderGraph(string root)
    {
        var namespaceFolder = new Dictionary<string, string>(StringComparer.Ordinal);
        var files = SourceFiles(root).Select(f => (File: f, Folder: FolderOf(root, f), Code: CodeOnly(File.ReadAllText(f)))).ToList();
        // This pass has to finish before uses are collected, since a file may name a namespace
        // that is declared only in a later file.
        foreach ((_, string folder, string code) in files)
        {
            foreach (Match m in NamespaceDeclaration().Matches(code))
            {
                string[] parts = m.Groups[1].Value.Split('.');
                if (parts.Length >= 2 && parts[0] == "Mervane")
                {
                    // The key is the second segment, so Mervane.Store.X counts as Store. If two
                    // folders declare the same segment, the first one read keeps it.
                    namespaceFolder.TryAdd(parts[1], folder);
                }
            }
        }

        // The lookbehind rejects a name that follows a dot or a word character, so
        // view.Records.Count is a member and not a use. The dot required right after the name
        // rules out Store2.Count.
        var qualified = new Regex(@"(?<![\w.])(?:global::)?(?:Mervane\.)?(" + string.Join('|', namespaceFolder.Keys) + @")\.(?=[A-Za-z_])");
        var graph = new Dictionary<string, Dictionary<string, SortedSet<string>>>(StringComparer.Ordinal);
        foreach ((string file, string folder, string code) in files)
        {
            // Using lines are matched separately below, and a declaration such as namespace
            // Mervane.Store.X would otherwise read as a qualified name.
            string body = NamespaceDeclaration().Replace(UsingDirective().Replace(code, string.Empty), string.Empty);
            IEnumerable<string> named = UsingDirective().Matches(code).Select(m => m.Groups[1].Value["Mervane.".Length..])
                .Concat(qualified.Matches(body).Select(m => m.Groups[1].Value));
            foreach (string used in named)
            {
                // Drops segments that no folder declares and uses within the same folder.
                if (namespaceFolder.TryGetValue(used, out string? target) && target != folder)
                {
                    // Entries are made on the first use, so a folder that uses no other has no key
                    // at all and callers must allow for its absence.
                    Dictionary<string, SortedSet<string>> uses = graph.TryGetValue(folder, out var u) ? u : graph[folder] = new(StringComparer.Ordinal);
                    (uses.TryGetValue(target, out var s) ? s : uses[target] = new(StringComparer.Ordinal)).Add(Path.GetRelativePath(root, file));
                }
            }
        }

        return graph;
    }

    [Theory]
    [InlineData("namespace Mervane.Frame;\nusing Mervane.Store;\nclass A { }", "store")]
    [InlineData("namespace Mervane.Frame;\nclass A { bool B => p.IsDefined(typeof(Store.NotStoredAttribute)); }", "store")]
    [InlineData("namespace Mervane.Frame;\nclass A : global::Mervane.Records.Localisation3d { }", "records")]
    [InlineData("namespace Mervane.Frame;\nclass A { string B => $\"{Records.Pin.Name} at {x}\"; }", "records")]
    [InlineData("namespace Mervane.Frame;\n// uses Store.NotStoredAttribute\n/* and Records.Pin */\nclass A { string B = \"Store.x\" + @\"Records.y\"; char C = '\"'; string D = \"\"\"\n Records.z \"\"\"; }", "")]
    [InlineData("namespace Mervane.Frame;\nclass A { int B => view.Records.Count + Store2.Count; }", "")]
    public void The_graph_counts_usings_and_qualified_names_and_leaves_comments_and_texts_out(string frameFile, string used)
    {
        string root = Path.Combine(Path.GetTempPath(), "folder-graph-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (string folder in new[] { "frame", "store", "records" })
            {
                Directory.CreateDirectory(Path.Combine(root, folder));
            }

            // The two other folders need a file each, because only declared namespaces are
            // recognised as uses.
            File.WriteAllText(Path.Combine(root, "store", "S.cs"), "namespace Mervane.Store;\nclass S { }");
            File.WriteAllText(Path.Combine(root, "records", "R.cs"), "namespace Mervane.Records;\nclass R { }");
            File.WriteAllText(Path.Combine(root, "frame", "A.cs"), frameFile);
            var graph = FolderGraph(root);
            // The expected value is the used folders joined by spaces, and empty when frame has no
            // entry in the graph.
            Assert.Equal(used, string.Join(' ', graph.GetValueOrDefault("frame")?.Keys ?? Enumerable.Empty<string>()));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Frame_and_store_use_no_folder_above_them()
    {
        var graph = FolderGraph(ProgramFolder());
        Assert.Contains("scene", graph.Keys); // the walk saw the program's folders
        var upward = new List<string>();
        for (int level = 0; level < Lowest.Length; level++)
        {
            string folder = Lowest[level];
            foreach ((string target, SortedSet<string> files) in graph.GetValueOrDefault(folder) ?? new())
            {
                // IndexOf gives -1 for a folder outside Lowest, which is always upward. Within
                // Lowest the position decides: frame (0) using store (1) is reported, store using
                // frame is not.
                if (Array.IndexOf(Lowest, target) is int below && (below < 0 || below > level))
                {
                    upward.Add(folder + "/ uses " + target + "/ in " + string.Join(", ", files));
                }
            }
        }

        Assert.Empty(upward);
    }

    [Fact]
    public void Each_folder_uses_only_those_before_it_but_the_known_back_edges()
    {
        string root = ProgramFolder();
        var graph = FolderGraph(root);
        string[] folders = Directory.EnumerateDirectories(root).Select(Path.GetFileName).Where(f => f is not ("bin" or "obj")).Order().ToArray()!;
        // A new folder must be given its place in Order, or this fails. The check comes first
        // because an unlisted target has index -1 below, which is never greater, so its use would
        // go unnoticed.
        Assert.Equal(Order.Order(), folders);
        var upward = graph
            .SelectMany(from => from.Value.Keys.Where(to => Array.IndexOf(Order, to) > Array.IndexOf(Order, from.Key)).Select(to => from.Key + " -> " + to))
            .Order()
            .ToList();
        // The lists must match exactly, so an entry in KnownBackEdges that no longer occurs fails
        // as well as a new upward use. Entries have the form "frame -> store".
        Assert.Equal(KnownBackEdges.Order(), upward);
    }
}
