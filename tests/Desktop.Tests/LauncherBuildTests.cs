using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using Corvane.Tests.Shared;

namespace Corvane.Desktop.Tests;

// The launcher that `dotnet run --project src/App` starts carries precompiled (ReadyToRun) code
// in every managed assembly beside it: without it the first frame waits for the JIT to compile
// a few thousand methods, and a build that quietly lost it would still pass every other test.
public sealed class LauncherBuildTests
{
    [Fact]
    public void Every_assembly_of_the_built_launcher_has_precompiled_code()
    {
        // Precompiling is only set up for this kind of host.
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64) return;
        var testBin = new DirectoryInfo(AppContext.BaseDirectory);
        string configuration = testBin.Parent!.Name, framework = testBin.Name;
        var output = Path.Combine(Repo.Root, "src", "App", "bin", configuration, framework);

        var assemblies = Directory.GetFiles(output, "*.dll");
        Assert.Contains(Path.Combine(output, "corvane.dll"), assemblies);
        var ilOnly = assemblies.Where(path =>
        {
            using var pe = new PEReader(File.OpenRead(path));
            return pe.PEHeaders.CorHeader is { } cor && cor.ManagedNativeHeaderDirectory.Size == 0;
        }).Select(Path.GetFileName).ToList();
        Assert.True(ilOnly.Count == 0, "IL only: " + string.Join(", ", ilOnly));
    }
}
