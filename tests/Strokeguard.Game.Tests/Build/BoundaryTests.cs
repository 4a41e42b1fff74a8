using System.Diagnostics;
using System.Text.Json;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Strokeguard.Engine;

namespace Strokeguard.Game.Tests.Build;

/// <summary>
/// The layers' boundaries hold in the build: a snippet is compiled against the references the build gives a
/// project, so a project that could name a library it must not would show here.
/// </summary>
public sealed class BoundaryTests
{
    private static readonly string RepoRoot = Path.GetDirectoryName(
        ContentStore.FindContentRoot(Directory.GetCurrentDirectory(), AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("no content folder above the test"))!;

    [Theory]
    [InlineData("src/Strokeguard.Game/Strokeguard.Game.csproj", "Jitter2.World", false)]
    [InlineData("src/Strokeguard.Game/Strokeguard.Game.csproj", "Jitter2.Dynamics.RigidBody", false)]
    [InlineData("src/Strokeguard.Game/Strokeguard.Game.csproj", "Raylib_cs.Raylib", false)]
    [InlineData("src/Strokeguard.Desktop/Strokeguard.Desktop.csproj", "Jitter2.World", false)]
    // the same references do give what the project is meant to use
    [InlineData("src/Strokeguard.Game/Strokeguard.Game.csproj", "Strokeguard.Engine.Rigidbody", true)]
    [InlineData("src/Strokeguard.Desktop/Strokeguard.Desktop.csproj", "Raylib_cs.Raylib", true)]
    public void Project_CompilesAUseOfAType_OnlyWhenItsLayerMayNameIt(string project, string type, bool compiles)
    {
        string code = $"public static class Probe {{ public static System.Type T => typeof({type}); }}";
        CSharpCompilation compilation = CSharpCompilation.Create(
            "Probe",
            [CSharpSyntaxTree.ParseText(code)],
            CompileReferences(project).Select(p => MetadataReference.CreateFromFile(p)),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary));
        Diagnostic[] errors = [.. compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error)];
        if (compiles)
        {
            Assert.Empty(errors);
        }
        else
        {
            // "type or namespace not found": the library is not among the project's compile references at all
            Assert.Contains(errors, e => e.Id is "CS0246" or "CS0234" or "CS0400");
        }
    }

    // what the compiler is given for the project, as the build resolves it
    private static List<string> CompileReferences(string project)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = RepoRoot,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in new[]
        {
            "msbuild", Path.Combine(RepoRoot, project), "-nologo", "-p:Configuration=Release", "-p:BuildProjectReferences=false",
            "-t:ResolveAssemblyReferences", "-getItem:ReferencePath",
        })
        {
            psi.ArgumentList.Add(a);
        }
        using Process p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"msbuild failed: {output}\n{err.Result}");
        using JsonDocument doc = JsonDocument.Parse(output);
        List<string> refs = [.. doc.RootElement.GetProperty("Items").GetProperty("ReferencePath").EnumerateArray()
            .Select(i => i.GetProperty("Identity").GetString()!)];
        Assert.Contains(refs, r => r.EndsWith("Strokeguard.Engine.dll", StringComparison.Ordinal));
        return refs;
    }
}
