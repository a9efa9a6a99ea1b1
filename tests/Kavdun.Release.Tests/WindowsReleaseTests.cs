using System.IO.Compression;
using System.Numerics;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Kavdun.Game;

namespace Kavdun.Release.Tests;

/// <summary>A test that runs the Windows release under Wine: skipped, saying which packages bring it, on a machine
/// without it.</summary>
public sealed class NeedsWineFactAttribute : FactAttribute
{
    public NeedsWineFactAttribute()
    {
        if (WindowsRelease.Wine == null) Skip = "Wine is not installed (apt-get install wine wine64): the Windows release cannot be started here";
    }
}

public sealed partial class ReleaseArchiveTests
{
    private const string Windows10 = "{8e0f7a12-bfb3-4fe8-b9a5-48fd50a15a9a}";

    [Fact]
    public void The_Windows_archive_is_one_self_contained_folder_its_program_windowed_and_the_game_compiled_ahead_of_time()
    {
        using var zip = ZipFile.OpenRead(build.Archive("win-x64"));
        string top = $"kavdun-{build.Version}-win-x64/";
        var files = Files(zip, top);
        // one folder: the font and its licence the only files below it
        Assert.Equal(["fonts/DejaVuSans.ttf", "fonts/LICENSE-DejaVu.txt"], files.Where(f => f.Contains('/')));
        foreach (var name in new[] { "Kavdun.exe", "Kavdun.Desktop.dll", "raylib.dll", "e_sqlite3.dll", "coreclr.dll", "System.Private.CoreLib.dll", "README.txt", "LICENSE.txt" })
            Assert.Contains(name, files);
        // the program is named for the game; no second one, no debugging symbols, no loose icon it already holds
        Assert.DoesNotContain("Kavdun.Desktop.exe", files);
        Assert.DoesNotContain(files, f => f.EndsWith(".pdb", StringComparison.Ordinal) || f.EndsWith(".ico", StringComparison.Ordinal));
        Assert.Equal("PE x64 program, windowed", Executable(Read(zip, top + "Kavdun.exe")));
        Assert.Equal("PE x64 library", Executable(Read(zip, top + "raylib.dll")));
        Assert.Equal("PE x64 library", Executable(Read(zip, top + "e_sqlite3.dll")));
        // self-contained: the runtime is in the folder, not asked of the machine
        Assert.Contains("\"includedFrameworks\"", System.Text.Encoding.UTF8.GetString(Read(zip, top + "Kavdun.Desktop.runtimeconfig.json")));

        // ReadyToRun: the game's assemblies carry native code for x64 beside their IL
        foreach (var assembly in new[] { "Kavdun.Desktop.dll", "Kavdun.Game.dll", "Kavdun.Engine.dll", "Kavdun.Engine.Raylib.dll" })
        {
            using var pe = new PEReader(new MemoryStream(Read(zip, top + assembly)));
            Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, $"{assembly} is not compiled ahead of time");
            Assert.Equal(Machine.Amd64, pe.PEHeaders.CoffHeader.Machine);
        }
    }

    [Fact]
    public void Kavdun_exe_holds_the_game_s_icon_its_version_details_and_a_manifest_for_per_monitor_DPI_Windows_10_and_UTF_8()
    {
        using var zip = ZipFile.OpenRead(build.Archive("win-x64"));
        var resources = new PeResources(Read(zip, $"kavdun-{build.Version}-win-x64/Kavdun.exe"));

        var icons = resources.IconImages();
        Assert.Equal([16, 24, 32, 48, 64, 128, 256], icons.Select(i => i.Size));
        foreach (var (size, image) in icons) AssertIcon(image, size);

        var (fileVersion, strings) = resources.VersionInfo();
        Assert.Equal(build.Version.Split('-')[0] + ".0", fileVersion);
        Assert.Equal("Kavdun", strings["ProductName"]);
        Assert.Equal("Kavdun", strings["FileDescription"]);
        Assert.Equal("Tallow Lane Games", strings["CompanyName"]);
        Assert.Equal("© 2026 Tallow Lane Games", strings["LegalCopyright"]);
        Assert.Equal("Kavdun.exe", strings["OriginalFilename"]);
        Assert.Equal((build.Version, build.Version), (strings["ProductVersion"], strings["FileVersion"]));

        var manifest = XDocument.Parse(System.Text.Encoding.UTF8.GetString(Assert.Single(resources.OfType(PeResources.Manifest))));
        string Setting(string name) => manifest.Descendants().Single(e => e.Name.LocalName == name).Value.Trim();
        Assert.StartsWith("PerMonitorV2", Setting("dpiAwareness"));
        Assert.Equal("true/pm", Setting("dpiAware"));
        Assert.Equal("UTF-8", Setting("activeCodePage"));
        Assert.Equal([Windows10], manifest.Descendants().Where(e => e.Name.LocalName == "supportedOS").Select(e => (string?)e.Attribute("Id")));
        Assert.Equal("asInvoker", (string?)manifest.Descendants().Single(e => e.Name.LocalName == "requestedExecutionLevel").Attribute("level"));
        Assert.Equal(fileVersion, (string?)manifest.Descendants().Single(e => e.Name.LocalName == "assemblyIdentity").Attribute("version"));
    }

    /// <summary>The Windows release as a player starts it, under Wine in a prefix of its own: the title, a first run
    /// played with real X events to the end of a match, the files it keeps in %APPDATA%\Kavdun, and --verify giving
    /// the same verdict under Wine and on the Linux build for the match it recorded and for the stored replays.</summary>
    [NeedsWineFact]
    public void Under_Wine_the_Windows_release_opens_plays_a_first_run_keeps_its_files_and_verifies_replays_as_Linux_does()
    {
        string wine = WindowsRelease.Wine!;
        using var run = new GameRun();
        var unpacked = Directory.CreateDirectory(Path.Combine(run.Folder, "windows")).FullName;
        ZipFile.ExtractToDirectory(build.Archive("win-x64"), unpacked);
        string exe = Path.Combine(unpacked, $"kavdun-{build.Version}-win-x64", "Kavdun.exe");
        string prefix = Path.Combine(run.Folder, "wine");
        void Prefix(System.Diagnostics.ProcessStartInfo psi) => WindowsRelease.InPrefix(psi, prefix);
        try
        {
            // the prefix made before the clock of the first screen starts, on the display the game will use: a prefix
            // made with no display leaves the game's window to a driver that cannot open one
            using var x = XvfbServer.Start();
            var boot = Shell.Run(wine, ["wineboot", "--init"], run.Folder, TimeSpan.FromMinutes(3), psi =>
            {
                Prefix(psi);
                psi.Environment["DISPLAY"] = x.Display;
            });
            Assert.True(boot.Code == 0, boot.Output);

            var game = run.StartProgram(wine, x.Display, Prefix, exe,
                "--trace", WindowsRelease.WindowsPath(run.TracePath), "--trace-texts", "--trace-pieces", "3", "--seed", "114", "--end-match-after", "900",
                "--width", $"{W}", "--height", $"{H}", "--max-frames", "100000");
            var trace = new TraceTail(run, () => game.HasExited);
            WaitForText(trace, "Select your language:");
            var window = new PlayerWindow(x.Display, run, trace, W, H);
            var (title, _) = FirstRunToMatch(window, trace, TimeSpan.FromSeconds(10));

            // the first piece to land carried two columns over by the pointer, then the match paused and resumed by keys
            var board = trace.WaitFor(l => l.FirstOrDefault(s => s.StartsWith("pieces ", StringComparison.Ordinal) && s.Contains(",rest", StringComparison.Ordinal)),
                TimeSpan.FromSeconds(20), "the first piece to land");
            var pieces = BoardLine.PiecesIn(GameRun.Field(board, "at"));
            var (piece, column, row, _) = pieces.First(p => p.State == "rest");
            int from = (int)column;
            // two columns over, into a column nothing else is falling into
            int to = new[] { from - 2, from + 2, from - 3, from + 3 }
                .First(c => c is >= -3 and <= 2 && pieces.All(p => p.Id == piece || (int)MathF.Round(p.X) != c));
            var path = new List<Vector2> { Cell(column, row) };
            for (int c = from; c != to;) path.Add(Cell(c += Math.Sign(to - from), row));
            window.Drag(path);
            trace.WaitFor(l => l.LastOrDefault(s => s.StartsWith("pieces ", StringComparison.Ordinal)
                    && Regex.IsMatch(GameRun.Field(s, "at"), $@"(^| ){piece}:{to}(\.0+)?,")),
                TimeSpan.FromSeconds(10), $"piece {piece} to stand in column {to}");
            window.Key("Escape");
            WaitForText(trace, "Juego pausado");
            window.Key("Escape");

            var saved = trace.WaitFor(l => l.LastOrDefault(s => s.StartsWith("replay saved ", StringComparison.Ordinal)),
                TimeSpan.FromSeconds(60), "the match to end and its replay to be kept");
            var match = window.Shot("game-over");
            Assert.True(Changed(title, match) > W * H / 20, "the title should have given way");
            window.Close();
            Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
            Assert.Empty(run.TraceOf("error"));
            // Wine has neither Segoe UI nor Arial: the letters come from the font beside the program
            AssertShippedFont(run, WindowsRelease.WindowsPath(Path.Combine(Path.GetDirectoryName(exe)!, "fonts", "DejaVuSans.ttf")));

            // %APPDATA%\Kavdun of the prefix's one user
            var appData = Assert.Single(Directory.GetDirectories(Path.Combine(prefix, "drive_c", "users"), "Kavdun", SearchOption.AllDirectories),
                d => d.EndsWith(Path.Combine("AppData", "Roaming", "Kavdun"), StringComparison.Ordinal));
            Assert.Contains("Mika", File.ReadAllText(Path.Combine(appData, "prefs.json")));
            Assert.True(File.Exists(Path.Combine(appData, "window.json")), "the window's place");
            var recorded = Assert.Single(Directory.GetFiles(Path.Combine(appData, "replays"), "match-*.kvr"));
            Assert.EndsWith(Path.GetFileName(recorded), GameRun.Field(saved, "path"));

            // the Linux build beside it: both say the same of every replay, to the score, level, pieces and steps
            var linux = Unpack(build.Archive("linux-x64"), Directory.CreateDirectory(Path.Combine(run.Folder, "linux")).FullName);
            var stored = Directory.GetFiles(Path.Combine(build.Root, "tests", "Kavdun.Game.Tests", "Replay", "Stored"), "*.kvr").Order(StringComparer.Ordinal);
            foreach (var replay in stored.Prepend(recorded))
            {
                var onLinux = Shell.Run(Path.Combine(linux, "kavdun"), ["--verify", replay], run.Folder, TimeSpan.FromMinutes(2), WithoutDotnet);
                var onWine = Shell.Run(wine, [exe, "--verify", WindowsRelease.WindowsPath(replay)], run.Folder, TimeSpan.FromMinutes(2), Prefix);
                output.WriteLine($"{Path.GetFileName(replay)}: {onWine.Output.Trim()}");
                Assert.True(onLinux.Code == 0, onLinux.Output);
                Assert.Equal((onLinux.Code, Verdict(onLinux.Output)), (onWine.Code, Verdict(onWine.Output)));
            }
        }
        finally
        {
            // the prefix's server outlives its last program by a few seconds: end it before its folder goes
            if (WindowsRelease.Server is { } server) Shell.Run(server, ["-k"], run.Folder, TimeSpan.FromSeconds(30), Prefix);
        }
    }

    /// <summary>The canvas point over the middle of a board cell.</summary>
    private static Vector2 Cell(float column, float row) => new((column + 0.5f) * 120f, row * 120f);

    /// <summary>What --verify printed, its lines without Windows' line ends.</summary>
    private static string Verdict(string printed) =>
        string.Join('\n', Regex.Split(printed.Trim(), "\r?\n").Where(l => l.StartsWith("recorded: ", StringComparison.Ordinal) || l.Contains("reproduced", StringComparison.Ordinal)));
}
