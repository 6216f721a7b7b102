/*
 * Holds the layering rules by inspection: the assemblies built next to the tests have their
 * metadata read without being loaded as code, and the game's sources are searched as text. The
 * assembly checks go through Read, whose PEReader has to stay open while its MetadataReader is in
 * use. The source checks climb from the test folder to the one holding RailPark.slnx, so they have
 * to run inside a checkout.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;

namespace RailPark.Tests.Architecture;

/// <summary>
/// The layers as the compiled assemblies show them: the engine names no game type and references no
/// native package; the game and the ad and analytics stand-ins use no Raylib type; inside the game only
/// the program's start-up names the window host; the benchmark program calls the game, never the other
/// way round.
/// </summary>
public class LayeringTests
{
    /// <summary>
    /// Spelled as in assembly metadata, without ".dll"; the type check also uses it as a prefix of
    /// "Assembly: Namespace.Type".
    /// </summary>
    private const string Raylib = "Raylib-cs";
    private const string Bench = "RailPark.Bench";
    private const string Diagnostics = "RailPark.Diagnostics";

    /// <summary>What measures or drives the game and so stays out of what ships.</summary>
    private static readonly string[] DiagnosticTypes = ["WindowBenchmark", "BareLoop", "FrameRecorder", "Monkey", "SoakRun"];

    /// <summary>
    /// Relies on the build having put the named assembly beside the tests; if it is not there,
    /// opening it throws and the test fails.
    /// </summary>
    private static string AssemblyPath(string name) => Path.Combine(AppContext.BaseDirectory, name + ".dll");

    /// <summary>
    /// The caller owns pe and must dispose it, but only after the last use of the returned reader,
    /// which reads from memory that pe holds. Disposing pe also closes the file stream.
    /// </summary>
    private static MetadataReader Read(string name, out PEReader pe)
    {
        pe = new PEReader(File.OpenRead(AssemblyPath(name)));
        return pe.GetMetadataReader();
    }

    private static List<string> ReferencedAssemblies(string name)
    {
        var md = Read(name, out var pe);
        using (pe)
        {
            // ToList runs the query while pe is open; a lazy sequence would read metadata after
            // its disposal.
            return md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name)).ToList();
        }
    }

    /// <summary>Every type the assembly uses from another assembly, as "Assembly: Namespace.Type".</summary>
    private static List<string> ForeignTypes(string name)
    {
        var md = Read(name, out var pe);
        using (pe)
        {
            var types = new List<string>();
            foreach (var h in md.TypeReferences)
            {
                var t = md.GetTypeReference(h);
                var scope = t.ResolutionScope;
                // A nested type's reference is scoped to its enclosing type, not to an assembly,
                // so this climbs outwards: for Outer.Inner it goes from Inner to Outer and then to
                // Outer's assembly.
                while (scope.Kind == HandleKind.TypeReference)
                {
                    scope = md.GetTypeReference((TypeReferenceHandle)scope).ResolutionScope;
                }

                // References scoped to anything but another assembly are left out.
                if (scope.Kind == HandleKind.AssemblyReference)
                {
                    var assembly = md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)scope).Name);
                    // Metadata gives a nested type an empty namespace, so it is listed as
                    // "Raylib-cs: .Inner"; callers should therefore match on the assembly part.
                    types.Add($"{assembly}: {md.GetString(t.Namespace)}.{md.GetString(t.Name)}");
                }
            }

            return types;
        }
    }

    [Fact]
    public void The_engine_references_neither_the_game_nor_any_native_package()
    {
        var references = ReferencedAssemblies("RailPark.Engine");
        // The prefix rules out the project's other assemblies at once, whatever follows
        // "RailPark".
        Assert.DoesNotContain(references, r => r.StartsWith("RailPark", StringComparison.Ordinal) || r == Raylib);
    }

    [Theory]
    [InlineData("RailPark")]
    [InlineData("RailPark.Sdk")]
    [InlineData("RailPark.Engine")]
    public void Only_the_window_host_uses_raylib_types(string assembly)
    {
        // The colon closes the assembly name, so another assembly whose name only begins with
        // "Raylib-cs" does not count.
        Assert.DoesNotContain(ForeignTypes(assembly), t => t.StartsWith(Raylib + ":", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("RailPark")]
    [InlineData("RailPark.Sdk")]
    [InlineData("RailPark.Engine")]
    [InlineData("RailPark.Engine.Raylib")]
    public void Nothing_shipped_references_the_benchmark_program_or_holds_benchmark_code(string assembly)
    {
        var references = ReferencedAssemblies(assembly);
        Assert.DoesNotContain(Bench, references);
        Assert.DoesNotContain(Diagnostics, references);
        var md = Read(assembly, out var pe);
        using (pe)
        {
            var names = md.TypeDefinitions.Select(h => md.GetString(md.GetTypeDefinition(h).Name)).ToList();
            // TypeDefinitions includes nested types, and the prefix match also catches names built
            // on a listed one, such as "MonkeyOptions".
            Assert.DoesNotContain(names, n => DiagnosticTypes.Any(d => n.StartsWith(d, StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void The_window_benchmark_peer_references_raylib_and_nothing_of_this_repository()
    {
        var references = ReferencedAssemblies("RailPark.Peer");
        Assert.Contains(Raylib, references);
        Assert.DoesNotContain(references, r => r.StartsWith("RailPark", StringComparison.Ordinal));
    }

    [Fact]
    public void Inside_the_game_only_the_program_names_the_window_host()
    {
        // Plain text search, so a mention in a comment or a string counts as well, and so does the
        // host's namespace RailPark.Engine.Raylib.
        var offenders = GameSources()
            .Where(f => Path.GetFileName(f) != "Program.cs")
            .Where(f => File.ReadAllText(f).Contains("Raylib", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(RepositoryRoot(), f))
            .ToList();
        Assert.Empty(offenders);
    }

    [Fact]
    public void The_game_project_and_its_sources_do_not_name_the_benchmark_program()
    {
        var root = RepositoryRoot();
        // A built assembly lists only the references its code uses, so an unused project reference
        // shows up only in the project file's text.
        var project = File.ReadAllText(Path.Combine(root, "src", "RailPark", "RailPark.csproj"));
        Assert.DoesNotContain(Bench, project, StringComparison.Ordinal);
        Assert.DoesNotContain(Diagnostics, project, StringComparison.Ordinal);
        // A use of the namespace (a using, or a name qualified with it), not a mention in a message.
        var use = new Regex(@"\bRailPark\.(Bench|Diagnostics)(\.\w|\s*;)");
        // "using RailPark.Bench;" matches through the semicolon and "RailPark.Diagnostics.Monkey"
        // through the dot and letter, while "run RailPark.Bench first" matches neither.
        var offenders = GameSources()
            .Where(f => use.IsMatch(File.ReadAllText(f)))
            .Select(f => Path.GetRelativePath(root, f))
            .ToList();
        Assert.Empty(offenders);
    }

    private static string RepositoryRoot()
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "RailPark.slnx")))
        {
            // GetDirectoryName gives null at the file system's root, which ends the climb with an
            // exception instead of an endless loop. BaseDirectory ends in a separator, so the
            // first step only strips that: "/r/bin/", "/r/bin", "/r".
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no RailPark.slnx above " + AppContext.BaseDirectory);
        }

        return root;
    }

    /// <summary>The game's own C# files (not what the build writes under bin/ and obj/).</summary>
    private static IEnumerable<string> GameSources() =>
        Directory.EnumerateFiles(Path.Combine(RepositoryRoot(), "src", "RailPark"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                        && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal));
}
