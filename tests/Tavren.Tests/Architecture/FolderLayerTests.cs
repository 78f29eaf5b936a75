/*
 * Reads the compiled game with Mono.Cecil and fails when a type uses one whose folder stands
 * higher in Layers, or beside it on the same row. FindUses turns the assembly into pairs of using
 * and used types with their folders, Allowed compares the ranks, and the first test groups the
 * forbidden pairs into one report. Folders are told from namespaces alone, so a second test scans
 * the sources to check that the namespaces declared in a directory really belong to it. Layers and
 * Namespaces must be changed together: RankOf throws for a folder that has no row.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Tavren.Tests.Architecture;

/// <summary>
/// The game's folders form layers: each may use only the folders below it (see docs/architecture.md). The
/// check reads the compiled game, so every use counts (signatures, fields, method bodies, lambdas), not
/// only the ones a text search would see.
/// </summary>
public sealed class FolderLayerTests
{
    /// <summary>The folders from the bottom up; folders on one row are side by side and may not use each other.</summary>
    internal static readonly string[][] Layers =
    [
        ["common"],
        ["chart"],
        ["rules"],
        ["animation"],
        ["audio"],
        ["play"],
        ["scoring"],
        ["player"],
        ["selection"],
        ["anomalies", "editorlink"],
        ["shell"],
        ["scenes"],
    ];

    /// <summary>Each folder's namespaces (a namespace's sub-namespaces belong to it too).</summary>
    private static readonly (string Namespace, string Folder)[] Namespaces =
    [
        ("Tavren.Common", "common"),
        ("Infra", "common"),
        ("Tavren.Chart", "chart"),
        ("Tavren.Rules", "rules"),
        ("Tavren.Animation", "animation"),
        ("Tavren.Audio", "audio"),
        ("Tavren.Play", "play"),
        ("Tavren.Scoring", "scoring"),
        ("Tavren.Player", "player"),
        ("Rpc", "player"),
        ("Tavren.Selection", "selection"),
        ("Tavren.Anomalies", "anomalies"),
        ("Tavren.EditorLink", "editorlink"),
        ("Tavren.Shell", "shell"),
        ("Tavren.Scenes", "scenes"),
    ];

    [Fact]
    public void NoFolderUsesOneAboveIt()
    {
        var uses = FindUses(typeof(Tavren.Program).Assembly.Location);
        // Both levels are sorted ordinally, so the report reads the same whatever order the types
        // come in.
        var wrong = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach ((string? from, string to, string user, string used) in uses)
        {
            if (Allowed(from, to)) continue;
            string edge = $"{from} -> {to}";
            // The first use on an edge creates its set and stores it in the dictionary in one go,
            // so the Add below reaches the stored set.
            if (!wrong.TryGetValue(edge, out var list)) wrong[edge] = list = new SortedSet<string>(StringComparer.Ordinal);
            list.Add($"{user} uses {used}");
        }
        var report = new StringBuilder();
        foreach ((string edge, var list) in wrong)
        {
            report.AppendLine($"{edge} ({list.Count}):");
            foreach (string line in list) report.AppendLine("    " + line);
        }
        Assert.True(wrong.Count == 0, "Folders that use a folder above them:\n" + report);
    }

    [Fact]
    public void EveryFileLivesInItsFoldersNamespace()
    {
        string root = Path.Combine(RepoRoot(), "src", "Tavren");
        var wrong = new List<string>();
        foreach (string file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            // Build folders can hold generated .cs files, which follow no folder's namespace.
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal)) continue;
            int slash = relative.IndexOf('/');
            if (slash < 0) continue; // Program.cs, the top of everything
            string folder = relative[..slash];
            // Multiline lets ^ match at any line, so each declaration in a file is checked; a file
            // that declares no namespace passes.
            foreach (Match m in Regex.Matches(File.ReadAllText(file), @"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline))
            {
                string? owner = FolderOf(m.Groups[1].Value);
                if (owner != folder) wrong.Add($"{relative}: namespace {m.Groups[1].Value} belongs to {owner ?? "no folder"}");
            }
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>
    /// One case for each outcome: downwards, upwards, side by side on one row, the row directly
    /// below, and the program itself.
    /// </summary>
    [Theory]
    [InlineData("play", "chart", true)]
    [InlineData("chart", "play", false)]
    [InlineData("anomalies", "editorlink", false)]
    [InlineData("scenes", "shell", true)]
    [InlineData(null, "scenes", true)]
    public void TheOrderReadsFromTheBottomUp(string? from, string to, bool allowed) => Assert.Equal(allowed, Allowed(from, to));

    private static bool Allowed(string? from, string to)
    {
        if (from == null || from == to) return true; // the program itself sits on top
        int a = RankOf(from), b = RankOf(to);
        // Strictly less, so neighbours on a row are refused: anomalies and editorlink both have
        // rank 9, and 9 < 9 is false.
        return b < a;
    }

    /// <summary>
    /// The rank is the index of the folder's row, 0 at the bottom: chart is 1, play is 5.
    /// </summary>
    private static int RankOf(string folder)
    {
        for (int i = 0; i < Layers.Length; i++)
            if (Array.IndexOf(Layers[i], folder) >= 0) return i;
        throw new InvalidOperationException($"folder {folder} has no place in the layers");
    }

    /// <summary>
    /// The first matching entry wins. The dot after the prefix keeps Tavren.Player out of "play":
    /// Tavren.Play stands earlier in the table and would otherwise match it.
    /// </summary>
    internal static string? FolderOf(string ns)
    {
        foreach ((string prefix, string folder) in Namespaces)
            if (ns == prefix || ns.StartsWith(prefix + ".", StringComparison.Ordinal)) return folder;
        return null;
    }

    /// <summary>
    /// Climbs from the test output folder to the directory that holds the solution;
    /// GetDirectoryName gives null at the drive's root, which ends the loop.
    /// </summary>
    private static string RepoRoot()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Tavren.sln"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("no Tavren.sln above the test folder");
    }

    /// <summary>Every use of one of the game's types by another, with the folders of both.</summary>
    private static List<(string? From, string To, string User, string Used)> FindUses(string assemblyPath)
    {
        // The module is closed on return, so the results carry only strings and no Cecil objects.
        using var module = ModuleDefinition.ReadModule(assemblyPath);
        var found = new List<(string?, string, string, string)>();
        var seen = new HashSet<(string, string)>();
        foreach (TypeDefinition type in module.GetTypes())
        {
            // GetTypes also yields nested types, among them those that lambdas and iterators
            // compile to. Their own namespace is empty, so the folder has to come from the
            // outermost type.
            TypeDefinition outer = type;
            while (outer.DeclaringType != null) outer = outer.DeclaringType;
            if (outer.Name == "<Module>" || outer.Namespace.Length == 0 && outer.Name.StartsWith('<')) continue;
            // The program itself (namespace Tavren, outside every folder) sits on top.
            bool top = outer.Namespace is "" or "Tavren";
            string? from = top ? null : FolderOf(outer.Namespace);
            // A new namespace missing from the table stops the test here instead of going
            // unchecked.
            if (!top && from == null) throw new InvalidOperationException($"{outer.FullName} is in no folder's namespace");
            void Use(TypeReference? t)
            {
                foreach (TypeDefinition used in Ours(t, module))
                {
                    TypeDefinition usedOuter = used;
                    while (usedOuter.DeclaringType != null) usedOuter = usedOuter.DeclaringType;
                    string? to = FolderOf(usedOuter.Namespace);
                    if (to == null || to == from) continue;
                    // One entry per pair of outermost types, however many members or calls repeat
                    // the use.
                    if (seen.Add((outer.FullName, usedOuter.FullName))) found.Add((from, to, outer.FullName, usedOuter.FullName));
                }
            }
            Use(type.BaseType);
            foreach (var i in type.Interfaces) Use(i.InterfaceType);
            foreach (var f in type.Fields) Use(f.FieldType);
            foreach (var p in type.Properties) Use(p.PropertyType);
            foreach (var e in type.Events) Use(e.EventType);
            foreach (var g in type.GenericParameters) foreach (var c in g.Constraints) Use(c.ConstraintType);
            foreach (MethodDefinition m in type.Methods)
            {
                Use(m.ReturnType);
                foreach (var p in m.Parameters) Use(p.ParameterType);
                foreach (var g in m.GenericParameters) foreach (var c in g.Constraints) Use(c.ConstraintType);
                // Abstract and interface methods without code have no Body to read.
                if (!m.HasBody) continue;
                foreach (var v in m.Body.Variables) Use(v.VariableType);
                foreach (Instruction ins in m.Body.Instructions)
                {
                    // Only operands that name a type, method or field matter; constants and branch
                    // targets fall through.
                    switch (ins.Operand)
                    {
                        case TypeReference t: Use(t); break;
                        case MethodReference mr:
                            Use(mr.DeclaringType);
                            Use(mr.ReturnType);
                            foreach (var p in mr.Parameters) Use(p.ParameterType);
                            // Type arguments of a call appear only here: in
                            // AddComponent<MusicPlayer>() the declared return type is just T,
                            // which Ours drops.
                            if (mr is GenericInstanceMethod gm) foreach (var a in gm.GenericArguments) Use(a);
                            break;
                        case FieldReference fr: Use(fr.DeclaringType); Use(fr.FieldType); break;
                    }
                }
            }
        }
        return found;
    }

    /// <summary>The game's own types inside a reference: the element of an array, the arguments of a generic.</summary>
    private static IEnumerable<TypeDefinition> Ours(TypeReference? t, ModuleDefinition module)
    {
        if (t == null || t is GenericParameter) yield break;
        // Must come before the TypeSpecification test, since a generic instance is one too and its
        // arguments would be lost there. Dictionary<string, List<X>> leads through both levels to
        // X.
        if (t is GenericInstanceType gi)
        {
            foreach (var d in Ours(gi.ElementType, module)) yield return d;
            foreach (var a in gi.GenericArguments) foreach (var d in Ours(a, module)) yield return d;
            yield break;
        }
        // Peels one layer per call: X[][] becomes X[], then X; by-ref and pointer types go the
        // same way.
        if (t is TypeSpecification spec)
        {
            foreach (var d in Ours(spec.ElementType, module)) yield return d;
            yield break;
        }
        // Filtering by scope first means Resolve isn't asked to look up framework types in other
        // assemblies.
        if (t.Scope is ModuleDefinition || t.Scope?.Name == module.Name || t.Module == module && t is TypeDefinition)
        {
            if (t.Resolve() is { } def && def.Module == module) yield return def;
        }
    }
}
