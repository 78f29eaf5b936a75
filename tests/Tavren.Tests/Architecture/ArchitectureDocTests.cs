using System.Text.RegularExpressions;

namespace Tavren.Tests.Architecture;

/// <summary>docs/architecture.md gives the folders in the order the layer test holds them to.</summary>
public sealed class ArchitectureDocTests
{
    [Fact]
    public void TheDocumentListsTheLayersInOrder()
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Tavren.sln"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no Tavren.sln above the tests");
        string doc = File.ReadAllText(Path.Combine(root, "docs", "architecture.md"));
        var rows = new List<string>();
        // The first cell of each row of the order's table: one or more `folder/` names side by side.
        foreach (Match row in Regex.Matches(doc, @"^\| ((?:`[a-z]+/`(?:, )?)+) \|", RegexOptions.Multiline))
        {
            var names = Regex.Matches(row.Groups[1].Value, "`([a-z]+)/`").Select(m => m.Groups[1].Value);
            rows.Add(string.Join(",", names));
        }
        Assert.Equal(FolderLayerTests.Layers.Select(l => string.Join(",", l)), rows);
    }
}
