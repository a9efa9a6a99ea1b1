using System.Diagnostics;

namespace Kavdun.Release.Tests;

/// <summary>
/// The release archives of this tree, built once by the release command for all the checks of a test class: the
/// Linux build alone is a minute or two of ahead-of-time compiling. Its intermediate files stay under the
/// repository's artifacts/, so a second run on the same tree builds only what changed.
/// </summary>
public sealed class ReleaseBuild : IDisposable
{
    public string Root { get; }
    public string Dist { get; } = Directory.CreateTempSubdirectory("kavdun-dist-").FullName;
    public string Version => Kavdun.Game.KavdunGame.Version;
    public TimeSpan Took { get; }
    public string Output { get; }

    public ReleaseBuild()
    {
        Root = FindRoot();
        var clock = Stopwatch.StartNew();
        var (code, output) = Script(Root, "--dist", Dist, "--work", Path.Combine(Root, "artifacts", "release-tests"));
        Took = clock.Elapsed;
        Output = output;
        if (code != 0) throw new InvalidOperationException($"release/build.sh failed with {code}:\n{output}");
    }

    /// <summary>The Debian package, made with the Linux archive from the same files.</summary>
    public string Package => Path.Combine(Dist, $"kavdun_{Version}_amd64.deb");

    public string Archive(string target) =>
        Path.Combine(Dist, $"kavdun-{Version}-{target}{(target.StartsWith("linux", StringComparison.Ordinal) ? ".tar.gz" : ".zip")}");

    /// <summary>Runs the release command with the arguments; gives its exit code and everything it printed. It runs
    /// at the lowest priority: the other test assemblies run beside it, and the ahead-of-time compiler would
    /// otherwise take the processors from their timed loads.</summary>
    public static (int Code, string Output) Script(string root, params string[] args) =>
        File.Exists("/usr/bin/nice")
            ? Shell.Run("/usr/bin/nice", ["-n", "19", "bash", Path.Combine(root, "release", "build.sh"), .. args], root, TimeSpan.FromMinutes(20))
            : Shell.Run("bash", [Path.Combine(root, "release", "build.sh"), .. args], root, TimeSpan.FromMinutes(20));

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kavdun.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository holding Kavdun.sln was not found above the tests");
    }

    public void Dispose()
    {
        try { Directory.Delete(Dist, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A command run to its end, its output and errors read together.</summary>
public static class Shell
{
    public static (int Code, string Output) Run(string program, IEnumerable<string> args, string folder, TimeSpan timeout,
        Action<ProcessStartInfo>? prepare = null)
    {
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        prepare?.Invoke(psi);
        var output = new System.Text.StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish in {timeout}:\n{output}");
        }
        p.WaitForExit();
        lock (output) return (p.ExitCode, output.ToString());
    }
}
