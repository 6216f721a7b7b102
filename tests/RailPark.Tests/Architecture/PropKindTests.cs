/*
 * Searches the game's sources line by line with a pattern joined from PropKind.All, so a kind
 * added to that list is guarded without a change here. The other test checks what the lookup by
 * type word depends on: words and names are unique, and OfType leads back to the same object.
 */
using System.Text.RegularExpressions;
using RailPark.Game;

namespace RailPark.Tests.Architecture;

/// <summary>Each kind of prop is said in one place: its definition under levels/kinds/.</summary>
public sealed class PropKindTests
{
    [Fact]
    public void Outside_its_definition_no_code_picks_out_a_kind_of_prop()
    {
        // A named kind, a switch or a comparison on a prop's kind, or a file's type word in code.
        var named = new Regex(@"PropKind\.(" + string.Join("|", PropKind.All.Select(k => k.Name)) + @")\b|switch \([^)]*\.Kind\)|\.Kind\s*(==|!=|is\b)|""(" + string.Join("|", PropKind.All.Select(k => k.Type)) + @")""");
        var root = RepositoryRoot();
        // Besides the kinds' definitions, PropKind.cs is exempt, as are build folders. Lines that
        // begin with // are skipped, but a comment after code on the same line is still searched.
        // The index i starts at 0, hence the + 1 in the reported position.
        var offenders = Directory.EnumerateFiles(Path.Combine(root, "src", "RailPark"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                        && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                        && !f.Contains($"levels{Path.DirectorySeparatorChar}kinds{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                        && Path.GetFileName(f) != "PropKind.cs")
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, line, i)))
            .Where(x => !x.line.TrimStart().StartsWith("//", StringComparison.Ordinal) && named.IsMatch(x.line))
            .Select(x => $"{Path.GetRelativePath(root, x.f)}:{x.i + 1}: {x.line.Trim()}")
            .ToList();
        // On failure the list shows each offender as path:line: text.
        Assert.Empty(offenders);
    }

    [Fact]
    public void Every_kind_has_its_own_type_word_and_name()
    {
        // Distinct drops repeats, so the counts agree only if no two kinds share a word.
        Assert.Equal(PropKind.All.Count, PropKind.All.Select(k => k.Type).Distinct().Count());
        Assert.Equal(PropKind.All.Count, PropKind.All.Select(k => k.Name).Distinct().Count());
        // Same asks for the very instance in All, not an equal copy.
        Assert.All(PropKind.All, k => Assert.Same(k, PropKind.OfType(k.Type)));
        // A word that belongs to no kind gives null rather than an exception.
        Assert.Null(PropKind.OfType("Hurdle"));
    }

    private static string RepositoryRoot()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "RailPark.slnx")))
        {
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no RailPark.slnx above " + AppContext.BaseDirectory);
        }

        return root;
    }
}
