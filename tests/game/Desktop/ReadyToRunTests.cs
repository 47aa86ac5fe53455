using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using Kraw.Desktop;
using Kraw.Engine;
using Xunit;

namespace Kraw.Game.Tests.Desktop;

/// <summary>The game's assemblies are built with their native code, so that a launch does not wait for the JIT.</summary>
public class ReadyToRunTests
{
    public static TheoryData<string> GameAssemblies => new()
    {
        typeof(Runtime).Assembly.Location,
        typeof(GameScenes).Assembly.Location,
        typeof(Launcher).Assembly.Location,
    };

    [Theory]
    [MemberData(nameof(GameAssemblies))]
    public void The_built_assembly_carries_native_code_for_this_machine(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));

        Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, $"{Path.GetFileName(path)} holds IL alone");
        // A native image names its processor with its operating system's mark mixed in; IL alone says I386.
        Assert.Equal(NativeMachine(), (int)pe.PEHeaders.CoffHeader.Machine);
    }

    private static int NativeMachine()
    {
        int processor = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => (int)Machine.Amd64,
            Architecture.Arm64 => (int)Machine.Arm64,
            var other => throw new PlatformNotSupportedException($"no ReadyToRun machine known for {other}"),
        };
        int system = OperatingSystem.IsLinux() ? 0x7B79 : OperatingSystem.IsMacOS() ? 0x4644 : OperatingSystem.IsFreeBSD() ? 0xADC4 : 0;
        return processor ^ system;
    }
}
