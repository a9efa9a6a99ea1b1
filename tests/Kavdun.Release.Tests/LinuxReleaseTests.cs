/*
 * Checks the linux-x64 archive and the Debian package made from the same build, by running them
 * and the system's own tools on the test machine. The archive is unpacked into a GameRun folder,
 * where its glibc needs are compared with what its README and installer state, and its program
 * replays stored matches without ICU. The package is inspected and compared with the archive
 * without being installed. One further test does install it, plays it up to the title on a virtual
 * display and removes it again, so that test changes the machine and has to clean up after itself.
 */
using System.Text.RegularExpressions;
using Kavdun.Game;
using static Kavdun.Testing.ScreenColours;

namespace Kavdun.Release.Tests;

/// <summary>A test that installs into the machine itself (the Debian package): skipped, saying why, when the tests
/// do not run as root or the machine has no apt.</summary>
public sealed class NeedsRootAptFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is set and runs it when Skip stays null. Root is checked
    /// first, so a user without root on a machine without apt is told only about root.
    /// </summary>
    public NeedsRootAptFactAttribute()
    {
        if (Environment.UserName != "root") Skip = "installing the Debian package into the machine needs root";
        else if (Tools.Find("apt-get") == null || Tools.Find("dpkg") == null) Skip = "installing the Debian package needs apt-get and dpkg";
    }
}

public sealed partial class ReleaseArchiveTests
{
    /// <summary>
    /// Both the glibc check and the byte comparison with the package go through this list, so a
    /// native file added to the archive is covered by neither until it is named here.
    /// </summary>
    private static readonly string[] LinuxElfs = ["kavdun", "libraylib.so", "libe_sqlite3.so"];

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_Linux_READMEs_and_install_sh_state_the_glibc_floor_every_shipped_program_needs_and_install_sh_refuses_an_older_one()
    {
        var readelf = Tools.Require("readelf", "binutils");
        using var run = new GameRun();
        var dir = Unpack(build.Archive("linux-x64"), run.Folder);
        var readme = File.ReadAllText(Path.Combine(dir, "README.txt"));
        // Version compares part by part as numbers, so 2.9 ranks below 2.31, which a comparison of
        // strings would turn round. A README without the phrase fails here, since an empty match
        // cannot be parsed.
        var floor = new Version(Regex.Match(readme, @"glibc (\d+\.\d+) or later").Groups[1].Value);

        // A file needs the highest glibc symbol version it refers to: one naming GLIBC_2.2.5 and
        // GLIBC_2.34 needs 2.34. The pattern wants a digit right after GLIBC_, which passes over
        // GLIBCXX_ and GLIBC_PRIVATE.
        var needs = LinuxElfs.ToDictionary(f => f, f =>
        {
            var v = Shell.Run(readelf, ["-V", "-W", Path.Combine(dir, f)], dir, TimeSpan.FromSeconds(30));
            Assert.True(v.Code == 0, v.Output);
            return Regex.Matches(v.Output, @"Name: GLIBC_(\d+\.\d+(?:\.\d+)?)").Select(m => new Version(m.Groups[1].Value)).Max()!;
        });
        output.WriteLine(string.Join(", ", needs.Select(n => $"{n.Key} needs glibc {n.Value}")));
        Assert.All(needs, n => Assert.True(n.Value <= floor, $"{n.Key} needs glibc {n.Value}, later than the {floor} the README states"));
        // the floor is the one some file really needs, not a guess on the safe side
        Assert.Equal(floor, needs.Values.Max());
        Assert.Contains($"\nglibc={floor}\n", File.ReadAllText(Path.Combine(dir, "install.sh")));

        // a machine with an older C library is told so, and gets nothing installed
        var bin = Directory.CreateDirectory(Path.Combine(run.Folder, "old-libc")).FullName;
        File.WriteAllText(Path.Combine(bin, "getconf"), "#!/bin/sh\necho glibc 2.31\n");
        File.SetUnixFileMode(Path.Combine(bin, "getconf"), UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var before = Snapshot(run.Home);
        var refused = Shell.Run("sh", [Path.Combine(dir, "install.sh")], dir, TimeSpan.FromSeconds(60), psi =>
        {
            psi.Environment["HOME"] = run.Home;
            psi.Environment["PATH"] = bin + ":" + psi.Environment["PATH"];
        });
        Assert.Equal(1, refused.Code);
        Assert.Contains($"Kavdun needs glibc {floor} or later", refused.Output);
        Assert.Contains("this system has glibc 2.31", refused.Output);
        // HOME pointed at this folder, so an unchanged snapshot shows that the refusal came before
        // anything was written there.
        Assert.Equal(before, Snapshot(run.Home));
    }

    /// <summary>The program re-plays the stored matches with every ICU library of the machine hidden behind an empty
    /// file in a mount namespace of its own: the runtime's culture code never asks for them.</summary>
    [Fact]
    public void The_Linux_program_runs_with_the_machine_s_ICU_libraries_hidden()
    {
        var unshare = Tools.Require("unshare", "util-linux");
        var mount = Tools.Require("mount", "mount");
        var sh = Tools.Require("sh", "dash");
        using var run = new GameRun();
        var dir = Unpack(build.Archive("linux-x64"), run.Folder);
        var icu = new[] { "/usr/lib/x86_64-linux-gnu", "/lib/x86_64-linux-gnu", "/usr/lib64", "/usr/lib" }
            .Where(Directory.Exists).SelectMany(d => Directory.GetFiles(d, "libicu*.so*")).Distinct().ToArray();
        // The count goes to the log because a machine without ICU gives 0, and the replays then
        // pass with nothing hidden.
        output.WriteLine($"hiding {icu.Length} ICU files");
        // the program runs with no dotnet on PATH, so the script names its tools by their full paths
        const string Hide = "m=$1; shift; for f in \"$@\"; do case $f in --) shift; break ;; esac; \"$m\" --bind /dev/null \"$f\" || exit 90; shift; done; exec \"$@\"";
        // Mounting takes root's rights: any other user gets them by being mapped to root in a user
        // namespace. The mount namespace keeps the binds from reaching the rest of the machine.
        string[] namespaceArgs = Environment.UserName == "root" ? ["--mount"] : ["--map-root-user", "--mount"];
        foreach (var replay in Directory.GetFiles(Path.Combine(build.Root, "tests", "Kavdun.Game.Tests", "Replay", "Stored"), "*.kvr"))
        {
            // The second "sh" becomes $0, so mount is $1 and the files follow it. The script binds
            // /dev/null over each file until it meets "--", drops that mark and replaces itself
            // with the program, whose exit code therefore comes back unchanged; 90 means a bind
            // failed.
            var verified = Shell.Run(unshare, [.. namespaceArgs, sh, "-c", Hide, "sh", mount, .. icu, "--", Path.Combine(dir, "kavdun"), "--verify", replay],
                dir, TimeSpan.FromMinutes(2), WithoutDotnet);
            Assert.True(verified.Code == 0, verified.Output);
            Assert.Contains("\nreproduced; replayed: score ", verified.Output);
        }
    }

    [Fact]
    public void The_Debian_package_holds_the_archive_s_files_and_lintian_finds_nothing_to_say()
    {
        var lintian = Tools.Require("lintian", "lintian");
        var deb = build.Package;
        var check = Shell.Run(lintian, ["--info", "--pedantic", "--display-experimental", deb], build.Dist, TimeSpan.FromMinutes(3));
        // Only lines that begin with a tag's letter count as findings, so the explanatory lines
        // that --info adds are left out. Tags are checked beside the exit code because lintian can
        // exit with 0 after reporting lesser ones.
        var tags = check.Output.Split('\n').Where(l => Regex.IsMatch(l, "^[EWIPX]: ")).ToArray();
        Assert.True(check.Code == 0 && tags.Length == 0, check.Output);

        var listing = Shell.Run("dpkg-deb", ["--contents", deb], build.Dist, TimeSpan.FromSeconds(60));
        Assert.True(listing.Code == 0, listing.Output);
        foreach (var path in new[] { "./usr/libexec/kavdun/kavdun", "./usr/libexec/kavdun/libraylib.so", "./usr/libexec/kavdun/libe_sqlite3.so",
                     "./usr/share/applications/kavdun.desktop", $"./usr/share/metainfo/{Metainfo}", "./usr/share/icons/hicolor/512x512/apps/kavdun.png",
                     "./usr/share/doc/kavdun/copyright", "./usr/share/man/man6/kavdun.6.gz" })
            Assert.Contains(path, listing.Output);
        // The link is relative to /usr/games, so it leads to /usr/libexec/kavdun/kavdun.
        Assert.Contains("./usr/games/kavdun -> ../libexec/kavdun/kavdun", listing.Output);
        var control = Shell.Run("dpkg-deb", ["--field", deb, "Package", "Version", "Architecture", "Depends"], build.Dist, TimeSpan.FromSeconds(60)).Output;
        // The line break after the name keeps a longer one, such as kavdun-data, from passing.
        Assert.Contains("Package: kavdun\n", control);
        Assert.Contains($"Version: {build.Version}\n", control);
        Assert.Contains("Architecture: amd64\n", control);
        Assert.Matches(@"Depends: libc6 \(>= \d+\.\d+\)", control);

        // the same program and libraries as the archive, byte for byte
        using var run = new GameRun();
        var dir = Unpack(build.Archive("linux-x64"), run.Folder);
        var extracted = Directory.CreateDirectory(Path.Combine(run.Folder, "deb")).FullName;
        // Extracting only unpacks the files into a folder, so this comparison needs no root and
        // leaves the package database alone.
        Assert.Equal(0, Shell.Run("dpkg-deb", ["--extract", deb, extracted], run.Folder, TimeSpan.FromSeconds(60)).Code);
        foreach (var file in LinuxElfs)
            Assert.Equal(File.ReadAllBytes(Path.Combine(dir, file)), File.ReadAllBytes(Path.Combine(extracted, "usr", "libexec", "kavdun", file)));
    }

    [NeedsRootAptFact]
    public void The_Debian_package_installs_with_apt_starts_from_usr_games_with_no_dotnet_and_apt_removes_every_file_it_brought()
    {
        // a package left by a run that was stopped half way
        if (Shell.Run("dpkg", ["-s", "kavdun"], build.Dist, TimeSpan.FromSeconds(30)).Code == 0)
            Shell.Run("apt-get", ["remove", "-y", "kavdun"], build.Dist, TimeSpan.FromMinutes(2), NonInteractive);
        // Without recommended packages, the program has to start on its strict dependencies alone.
        var installed = Shell.Run("apt-get", ["install", "-y", "--no-install-recommends", build.Package], build.Dist, TimeSpan.FromMinutes(5), NonInteractive);
        Assert.True(installed.Code == 0, installed.Output);
        string[] files = [];
        try
        {
            // The list has to be taken now, since dpkg forgets it once the package is gone. It
            // also names directories shared with other packages, such as /usr/games, which outlive
            // the removal; File.Exists filters them out.
            files = Shell.Run("dpkg", ["-L", "kavdun"], build.Dist, TimeSpan.FromSeconds(30)).Output
                .Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(File.Exists).ToArray();
            Assert.Contains("/usr/games/kavdun", files);
            Assert.Contains("/usr/share/applications/kavdun.desktop", files);

            using var run = new GameRun();
            using var x = XvfbServer.Start();
            var game = run.StartProgram("/usr/games/kavdun", x.Display, WithoutDotnet,
                "--trace", run.TracePath, "--trace-texts", "--width", $"{W}", "--height", $"{H}", "--max-frames", "100000");
            var trace = new TraceTail(run, () => game.HasExited);
            // The prompt in the trace shows that the game has got as far as drawing its first
            // screen, so the window is looked for only after it.
            WaitForText(trace, "Select your language:");
            var window = new PlayerWindow(x.Display, run, trace, W, H);
            var title = window.ShotWhen("title", shot => Shows(shot, PaletteData.Coral));
            Assert.True(Near(PaletteData.Paper, window.Average(title, Margin)), "the title's background");
            window.Close();
            // The trace is searched for errors only after the program has exited, so errors raised
            // while closing are caught too.
            Assert.Equal(0, run.WaitForExit());
            Assert.Empty(run.TraceOf("error"));
            AssertShippedFont(run, "/usr/libexec/kavdun/fonts/DejaVuSans.ttf");
        }
        finally
        {
            // Removal sits in the finally block so that a failed check above does not leave the
            // package installed on the machine.
            var removed = Shell.Run("apt-get", ["remove", "-y", "kavdun"], build.Dist, TimeSpan.FromMinutes(2), NonInteractive);
            Assert.True(removed.Code == 0, removed.Output);
        }
        // Removing a package keeps its configuration files, and dpkg -s still succeeds while any
        // are left, so a failure here means that none remain.
        Assert.NotEqual(0, Shell.Run("dpkg", ["-s", "kavdun"], build.Dist, TimeSpan.FromSeconds(30)).Code);
        Assert.All(files, f => Assert.False(File.Exists(f) || Directory.Exists(f), $"{f} is left after removing the package"));
        // The list above holds no directories, so the package's own one is checked separately.
        Assert.False(Directory.Exists("/usr/libexec/kavdun"), "/usr/libexec/kavdun is left after removing the package");
    }

    /// <summary>
    /// Keeps debconf from asking questions, which nobody would answer before the time limit runs
    /// out.
    /// </summary>
    private static void NonInteractive(System.Diagnostics.ProcessStartInfo psi) => psi.Environment["DEBIAN_FRONTEND"] = "noninteractive";
}
