namespace Kavdun.Release.Tests;

/// <summary>A test that runs an arm64 build under user-mode emulation: skipped, saying which packages bring it,
/// on a machine without them.</summary>
public sealed class NeedsArm64EmulationFactAttribute : FactAttribute
{
    public const string Qemu = "qemu-aarch64-static";
    /// <summary>Where Debian's cross packages put the arm64 loader and C library.</summary>
    public const string Sysroot = "/usr/aarch64-linux-gnu";

    public NeedsArm64EmulationFactAttribute()
    {
        if (Tools.Find(Qemu) == null || !File.Exists(Path.Combine(Sysroot, "lib", "ld-linux-aarch64.so.1")))
            Skip = "arm64 emulation is not installed (apt-get install qemu-user-static libc6-arm64-cross libstdc++6-arm64-cross libgcc-s1-arm64-cross)";
    }
}

public sealed partial class ReleaseArchiveTests
{
    /// <summary>The stored matches, recorded on x64, re-played by the rules on four machines: arm64 (under qemu), x64
    /// with the JIT, x64 with the JIT's hardware intrinsics off, and the released x64 program compiled ahead of time.
    /// Each must reproduce every recorded checksum, and all four say the same to the last figure.</summary>
    [NeedsArm64EmulationFact]
    public void A_match_recorded_on_x64_replays_to_every_checksum_on_arm64_x64_without_intrinsics_and_the_ahead_of_time_build()
    {
        using var run = new GameRun();
        string Publish(string rid, params string[] extra)
        {
            var into = Path.Combine(run.Folder, rid);
            string[] publish = [ChildProcess.DotnetHost(), "publish", Path.Combine(build.Root, "src", "Kavdun.Desktop"), "-c", "Release", "-r", rid,
                "--artifacts-path", Path.Combine(build.Root, "artifacts", "cross-machine"), "-o", into, "-p:DebugType=none", "-nologo", "-v", "quiet", .. extra];
            // at the lowest priority, as the release command: the other test assemblies' timed loads run beside it
            var published = File.Exists("/usr/bin/nice")
                ? Shell.Run("/usr/bin/nice", ["-n", "19", .. publish], build.Root, TimeSpan.FromMinutes(10))
                : Shell.Run(publish[0], publish[1..], build.Root, TimeSpan.FromMinutes(10));
            Assert.True(published.Code == 0, published.Output);
            return into;
        }
        var arm64 = Publish("linux-arm64", "--self-contained");
        var x64 = Publish("linux-x64", "--no-self-contained");
        var aot = Path.Combine(Unpack(build.Archive("linux-x64"), run.Folder), "kavdun");

        var machines = new (string Name, string Program, string[] Args, Action<System.Diagnostics.ProcessStartInfo>? Prepare)[]
        {
            ("arm64 under qemu", Tools.Find(NeedsArm64EmulationFactAttribute.Qemu)!, ["-L", NeedsArm64EmulationFactAttribute.Sysroot, Path.Combine(arm64, "Kavdun.Desktop")], null),
            ("x64 JIT", ChildProcess.DotnetHost(), [Path.Combine(x64, "Kavdun.Desktop.dll")], null),
            ("x64 JIT without intrinsics", ChildProcess.DotnetHost(), [Path.Combine(x64, "Kavdun.Desktop.dll")], psi => psi.Environment["DOTNET_EnableHWIntrinsic"] = "0"),
            ("x64 ahead of time", aot, [], WithoutDotnet),
        };
        foreach (var replay in Directory.GetFiles(Path.Combine(build.Root, "tests", "Kavdun.Game.Tests", "Replay", "Stored"), "*.kvr").Order(StringComparer.Ordinal))
        {
            var verdicts = machines.Select(m =>
            {
                var result = Shell.Run(m.Program, [.. m.Args, "--verify", replay], run.Folder, TimeSpan.FromMinutes(5), m.Prepare);
                // .NET is not supported under user-mode emulation, and it has crashed there once on a replay that
                // passed before and after: a crash is run again once. A verdict, whatever it says, is never re-run.
                if (result.Code is not (0 or 4 or 5) && m.Name.Contains("qemu", StringComparison.Ordinal))
                {
                    output.WriteLine($"{m.Name} crashed on {Path.GetFileName(replay)} ({result.Code}), once more:\n{result.Output}");
                    result = Shell.Run(m.Program, [.. m.Args, "--verify", replay], run.Folder, TimeSpan.FromMinutes(5), m.Prepare);
                }
                Assert.True(result.Code == 0, $"{m.Name} on {Path.GetFileName(replay)}:\n{result.Output}");
                return (m.Name, Verdict: Verdict(result.Output));
            }).ToList();
            output.WriteLine($"{Path.GetFileName(replay)}: {verdicts[0].Verdict.Replace('\n', ' ')}");
            Assert.All(verdicts, v => Assert.Equal(verdicts[1].Verdict, v.Verdict));
        }
    }
}
