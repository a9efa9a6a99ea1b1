using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Xml.Linq;
using Kavdun.Engine;
using Kavdun.Game;
using Xunit.Abstractions;
using static Kavdun.Testing.ScreenColours;

namespace Kavdun.Release.Tests;

/// <summary>
/// The archives the release command makes, looked at as a player's machine would: the Linux one unpacked,
/// installed into a home of its own, started with no .NET anywhere, played and removed again; the Windows one read
/// down to its program's resources and played under Wine; the macOS ones, which cannot run here, opened and read
/// down to the headers of their programs.
/// </summary>
public sealed partial class ReleaseArchiveTests(ReleaseBuild build, ITestOutputHelper output) : IClassFixture<ReleaseBuild>
{
    private const int W = 540, H = 960;
    private static readonly int[] FreedesktopSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];
    private const string Metainfo = "com.tallowlanegames.kavdun.metainfo.xml";

    // where the title's first page and its main page put what a player presses, in canvas units
    private static readonly Vector2 Espanol = new(0f, 170f);
    private static readonly Vector2 NicknameField = new(-80f, -300f);
    private static readonly Vector2 PlayButton = new(0f, -300f);
    /// <summary>Above the board's top left corner, and beside the language list: only the theme background shows.</summary>
    private static readonly Vector2 Margin = new(-420f, 700f);

    [Fact]
    public void The_Linux_archive_installs_for_the_user_starts_with_no_dotnet_plays_and_uninstalls_to_the_home_it_found()
    {
        output.WriteLine($"the release command took {build.Took.TotalSeconds:0} s");
        using var run = new GameRun();
        var dir = Unpack(build.Archive("linux-x64"), run.Folder);
        var home = run.Home;
        // a home in use: another program's entry and a folder of the user's own must outlive the game
        Directory.CreateDirectory(Path.Combine(home, ".local", "share", "applications"));
        File.WriteAllText(Path.Combine(home, ".local", "share", "applications", "editor.desktop"), "[Desktop Entry]\nType=Application\nName=Editor\nExec=editor\n");
        Directory.CreateDirectory(Path.Combine(home, ".local", "bin"));
        var before = Snapshot(home);

        var installed = Sh(home, Path.Combine(dir, "install.sh"));
        Assert.True(installed.Code == 0, installed.Output);
        var lib = Path.Combine(home, ".local", "lib", "kavdun");
        var entry = Path.Combine(home, ".local", "share", "applications", "kavdun.desktop");
        Assert.Contains($"Exec=\"{lib}/kavdun\"\n", File.ReadAllText(entry));
        AssertValidEntry(entry);
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "metainfo", Metainfo)));
        foreach (int size in FreedesktopSizes)
            Assert.True(File.Exists(Path.Combine(home, ".local", "share", "icons", "hicolor", $"{size}x{size}", "apps", "kavdun.png")), $"{size} px icon");

        // started as the desktop's menu would, through the link on the user's PATH
        using var x = XvfbServer.Start();
        var game = run.StartProgram(Path.Combine(home, ".local", "bin", "kavdun"), x.Display, WithoutDotnet,
            "--trace", run.TracePath, "--trace-texts", "--trace-pieces", "3", "--seed", "114",
            "--width", $"{W}", "--height", $"{H}", "--max-frames", "100000");
        var trace = new TraceTail(run, () => game.HasExited);
        var window = new PlayerWindow(x.Display, run, trace, W, H);
        WaitForText(trace, "Select your language:");
        var (title, start) = FirstRunToMatch(window, trace);
        // three seconds of the match, its pieces falling and landing
        trace.WaitFor(l => l.LastOrDefault(s => s.StartsWith("pieces ", StringComparison.Ordinal) && Frame(s) > start + 180),
            TimeSpan.FromSeconds(30), "three seconds of the match");
        var match = window.Shot("match");
        Assert.True(Near(PaletteData.Paper, window.Average(match, Margin)), "the board's background");
        Assert.True(Changed(title, match) > W * H / 20, "the board should have taken the title's place");
        window.Close();
        Assert.Equal(0, run.WaitForExit());
        Assert.Empty(run.TraceOf("error"));
        AssertShippedFont(run, Path.Combine(lib, "fonts", "DejaVuSans.ttf"));
        // with no sound device the sound system's own complaints stay out of the terminal; one line says it instead
        Assert.DoesNotContain("ALSA lib", run.Stderr);
        if (run.TraceOf("audio").Single().Contains("ready=false", StringComparison.Ordinal))
            Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("kavdun: audio: silent, ", StringComparison.Ordinal));

        var removed = Sh(home, Path.Combine(lib, "install.sh"), "--uninstall");
        Assert.True(removed.Code == 0, removed.Output);
        Assert.Equal(before, Snapshot(home));
    }

    [Fact]
    public void The_Linux_archive_holds_the_native_program_its_libraries_icons_entry_and_metainfo_all_valid()
    {
        var folder = Directory.CreateTempSubdirectory("kavdun-linux-").FullName;
        try
        {
            var dir = Unpack(build.Archive("linux-x64"), folder);
            Assert.Equal(["LICENSE.txt", "README.txt", Metainfo, "fonts", "icons", "install.sh", "kavdun", "kavdun.desktop", "libe_sqlite3.so", "libraylib.so"],
                Directory.EnumerateFileSystemEntries(dir).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray());
            foreach (var program in new[] { "kavdun", "libraylib.so", "libe_sqlite3.so" })
                Assert.Equal("ELF x86-64", Executable(File.ReadAllBytes(Path.Combine(dir, program))));

            var version = Shell.Run(Path.Combine(dir, "kavdun"), ["--version"], dir, TimeSpan.FromSeconds(30), WithoutDotnet);
            Assert.Equal((0, $"kavdun {build.Version}"), (version.Code, version.Output.Trim()));

            AssertValidEntry(Path.Combine(dir, "kavdun.desktop"));
            var appstream = Shell.Run(Tools.Require("appstreamcli", "appstream"), ["validate", "--no-net", Path.Combine(dir, Metainfo)], dir, TimeSpan.FromSeconds(60));
            Assert.True(appstream.Code == 0, appstream.Output);
            Assert.Contains($"version=\"{build.Version}\"", File.ReadAllText(Path.Combine(dir, Metainfo)));

            foreach (int size in FreedesktopSizes)
                AssertIcon(File.ReadAllBytes(Path.Combine(dir, "icons", "hicolor", $"{size}x{size}", "apps", "kavdun.png")), size);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("osx-arm64", "Mach-O arm64")]
    [InlineData("osx-x64", "Mach-O x86-64")]
    public void A_macOS_archive_holds_an_app_bundle_whose_program_and_libraries_are_for_its_processor(string target, string kind)
    {
        using var zip = ZipFile.OpenRead(build.Archive(target));
        string top = $"kavdun-{build.Version}-{target}/";
        Assert.Equal(["Kavdun.app/Contents/Info.plist", "Kavdun.app/Contents/MacOS/Kavdun", "Kavdun.app/Contents/MacOS/libe_sqlite3.dylib",
                      "Kavdun.app/Contents/MacOS/libraylib.dylib", "Kavdun.app/Contents/Resources/fonts/DejaVuSans.ttf",
                      "Kavdun.app/Contents/Resources/fonts/LICENSE-DejaVu.txt", "Kavdun.app/Contents/Resources/kavdun.icns", "LICENSE.txt", "README.txt"],
            Files(zip, top));

        var plist = XDocument.Parse(System.Text.Encoding.UTF8.GetString(Read(zip, top + "Kavdun.app/Contents/Info.plist")));
        var keys = plist.Root!.Element("dict")!.Elements().ToList();
        string Value(string key) => (string)keys[keys.FindIndex(k => k.Name == "key" && k.Value == key) + 1];
        Assert.Equal(("Kavdun", "kavdun.icns", build.Version, "APPL"),
            (Value("CFBundleExecutable"), Value("CFBundleIconFile"), Value("CFBundleShortVersionString"), Value("CFBundlePackageType")));

        var program = zip.GetEntry(top + "Kavdun.app/Contents/MacOS/Kavdun")!;
        Assert.True(((program.ExternalAttributes >> 16) & 0b001_001_001) != 0, "the program must keep its execute bit in the zip");
        var exe = Read(zip, program.FullName);
        // Apple's processors start only a signed program; an ad hoc signature is enough to run
        Assert.Equal(kind + " program, signed", Executable(exe));
        Assert.Equal(kind + " library", Executable(Read(zip, top + "Kavdun.app/Contents/MacOS/libraylib.dylib")));
        Assert.Equal(kind + " library", Executable(Read(zip, top + "Kavdun.app/Contents/MacOS/libe_sqlite3.dylib")));

        // macOS will not load a binary made for a later system than its own: the bundle asks for the latest minimum
        var minimums = new[] { "Kavdun", "libraylib.dylib", "libe_sqlite3.dylib" }
            .Select(f => MacMinimum(Read(zip, top + "Kavdun.app/Contents/MacOS/" + f))).ToArray();
        Assert.Equal(minimums.Max()!.ToString(), Value("LSMinimumSystemVersion"));
        Assert.Contains($"Needs macOS {Value("LSMinimumSystemVersion")} or later.", System.Text.Encoding.UTF8.GetString(Read(zip, top + "README.txt")));

        var icns = Read(zip, top + "Kavdun.app/Contents/Resources/kavdun.icns");
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var elements = new Dictionary<string, int>();
        for (int at = 8; at < icns.Length;)
        {
            string type = System.Text.Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            var picture = PngDecoder.Decode(icns.AsSpan(at + 8, length - 8));
            elements[type] = picture.Width;
            at += length;
        }
        Assert.Equal(new Dictionary<string, int>
        {
            ["icp4"] = 16, ["icp5"] = 32, ["ic11"] = 32, ["icp6"] = 64, ["ic12"] = 64, ["ic07"] = 128,
            ["ic08"] = 256, ["ic13"] = 256, ["ic09"] = 512, ["ic14"] = 512, ["ic10"] = 1024,
        }, elements);
    }

    [Fact]
    public void The_release_command_refuses_to_build_over_an_archive_of_the_same_version()
    {
        var archive = build.Archive("linux-x64");
        var bytes = File.ReadAllBytes(archive);
        var again = ReleaseBuild.Script(build.Root, "--dist", build.Dist, "--work", Path.Combine(build.Root, "artifacts", "release-tests"), "linux-x64");
        Assert.Equal(1, again.Code);
        Assert.Contains("already exists", again.Output);
        Assert.DoesNotContain("release: icons", again.Output);
        Assert.Equal(bytes, File.ReadAllBytes(archive));
    }

    // ---------- what the checks share ----------

    /// <summary>No dotnet on the search path, no runtime named by the environment: a player's machine.</summary>
    private static void WithoutDotnet(System.Diagnostics.ProcessStartInfo psi)
    {
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("DOTNET_", StringComparison.Ordinal) || k.StartsWith("MSBUILD", StringComparison.Ordinal)).ToList())
            psi.Environment.Remove(key);
        var path = (psi.Environment["PATH"] ?? "").Split(':')
            .Where(d => d.Length > 0 && !File.Exists(Path.Combine(d, "dotnet")) && !d.Contains("dotnet", StringComparison.OrdinalIgnoreCase));
        psi.Environment["PATH"] = string.Join(':', path);
    }

    private static (int Code, string Output) Sh(string home, string script, params string[] args) =>
        Shell.Run("sh", [script, .. args], Path.GetDirectoryName(script)!, TimeSpan.FromSeconds(60), psi => psi.Environment["HOME"] = home);

    private static string Unpack(string archive, string into)
    {
        var unpacked = Directory.CreateDirectory(Path.Combine(into, "unpacked")).FullName;
        var tar = Shell.Run("tar", ["-xzf", archive, "-C", unpacked], unpacked, TimeSpan.FromSeconds(60));
        Assert.True(tar.Code == 0, tar.Output);
        return Assert.Single(Directory.GetDirectories(unpacked));
    }

    /// <summary>Every path under the folder with what it holds: a file's bytes, a link's target.</summary>
    private static string[] Snapshot(string folder) =>
        Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Select(p =>
        {
            var info = new FileInfo(p);
            string what = info.LinkTarget != null ? "-> " + info.LinkTarget
                : Directory.Exists(p) ? "folder"
                : Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(p)));
            return Path.GetRelativePath(folder, p) + " " + what;
        }).Order(StringComparer.Ordinal).ToArray();

    private static void AssertValidEntry(string entry)
    {
        var check = Shell.Run(Tools.Require("desktop-file-validate", "desktop-file-utils"), [entry], Path.GetDirectoryName(entry)!, TimeSpan.FromSeconds(30));
        // it says nothing at all about an entry with neither errors nor hints
        Assert.True(check.Code == 0 && check.Output.Trim().Length == 0, check.Output);
    }

    /// <summary>A PNG of the given size with the window icon's red piece where the sprite puts it.</summary>
    private static void AssertIcon(byte[] png, int size)
    {
        var picture = PngDecoder.Decode(png);
        Assert.Equal((size, size), (picture.Width, picture.Height));
        // the square piece's middle is at (-0.2, -0.2) of the unit box
        var (r, g, b) = picture[(int)(size * 0.3f), (int)(size * 0.7f)];
        Assert.True(Distance(PaletteData.Coral, (r, g, b)) < 12f, $"the {size} px icon shows ({r}, {g}, {b}) where its red piece lies");
    }

    /// <summary>The game drew with the font its release ships, every letter it needs in it.</summary>
    private static void AssertShippedFont(GameRun run, string path)
    {
        var font = Assert.Single(run.TraceOf("font"));
        Assert.Equal(("false", "none", path), (GameRun.Field(font, "builtin"), GameRun.Field(font, "missing"), GameRun.Field(font, "path")));
    }

    /// <summary>What a program or library file is, from its header alone.</summary>
    private static string Executable(byte[] file)
    {
        if (file.AsSpan(0, 4).SequenceEqual("\u007fELF"u8))
        {
            ushort machine = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(18));
            return file[4] == 2 && machine == 0x3E ? "ELF x86-64" : $"ELF machine {machine:x}";
        }
        if (file[0] == 'M' && file[1] == 'Z')
        {
            int pe = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(0x3C));
            if (!file.AsSpan(pe, 4).SequenceEqual("PE\0\0"u8)) return "MZ without PE";
            ushort machine = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(pe + 4));
            ushort characteristics = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(pe + 22));
            // the optional header follows the 20-byte file header; its subsystem field is 68 bytes in
            ushort subsystem = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(pe + 24 + 68));
            string arch = machine == 0x8664 ? "x64" : $"machine {machine:x}";
            if ((characteristics & 0x2000) != 0) return $"PE {arch} library";
            return $"PE {arch} program, {(subsystem == 2 ? "windowed" : subsystem == 3 ? "console" : $"subsystem {subsystem}")}";
        }
        if (BinaryPrimitives.ReadUInt32LittleEndian(file) == 0xFEEDFACF)
        {
            int cpu = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4));
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
            int commands = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(16));
            bool signed = false;
            for (int i = 0, at = 32; i < commands; i++)
            {
                // LC_CODE_SIGNATURE
                if (BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at)) == 0x1D) signed = true;
                at += BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 4));
            }
            string arch = cpu switch { 0x0100000C => "arm64", 0x01000007 => "x86-64", _ => $"cpu {cpu:x}" };
            return type switch
            {
                2 => $"Mach-O {arch} program{(signed ? ", signed" : ", unsigned")}",
                6 => $"Mach-O {arch} library",
                _ => $"Mach-O {arch} file type {type}",
            };
        }
        return "unknown: " + Convert.ToHexString(file.AsSpan(0, Math.Min(8, file.Length)));
    }

    /// <summary>The lowest macOS a Mach-O file runs on, from its build version or its older version-minimum command.</summary>
    private static Version MacMinimum(byte[] file)
    {
        int commands = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(16));
        for (int i = 0, at = 32; i < commands; i++)
        {
            uint command = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));
            // LC_BUILD_VERSION: platform, then the minimum; LC_VERSION_MIN_MACOSX: the minimum first. Both X.Y.Z as xxxx.yy.zz
            uint? packed = command == 0x32 ? BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 12))
                : command == 0x24 ? BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 8)) : null;
            if (packed is { } v) return new Version((int)(v >> 16), (int)((v >> 8) & 0xFF));
            at += BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 4));
        }
        throw new InvalidDataException("no minimum system in the Mach-O file");
    }

    private static string[] Files(ZipArchive zip, string top)
    {
        Assert.All(zip.Entries, e => Assert.StartsWith(top, e.FullName, StringComparison.Ordinal));
        return zip.Entries.Where(e => !e.FullName.EndsWith('/')).Select(e => e.FullName[top.Length..]).Order(StringComparer.Ordinal).ToArray();
    }

    private static byte[] Read(ZipArchive zip, string name)
    {
        using var s = zip.GetEntry(name)!.Open();
        var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }

    /// <summary>A first run played as a new player plays it, from the language page to the match's first frame:
    /// the title seen in its colours, Spanish, a nickname, Play. Gives the title's picture and the frame the match
    /// scene loaded in.</summary>
    private static (RgbImage Title, long Start) FirstRunToMatch(PlayerWindow window, TraceTail trace, TimeSpan? titleWait = null)
    {
        // the first page of the title: the theme's paper behind the list of languages in the pieces' colours
        var title = window.ShotWhen("title", shot => Near(PaletteData.Paper, window.Average(shot, Margin)) && Shows(shot, PaletteData.Coral), titleWait);
        Assert.True(Near(PaletteData.Paper, window.Average(title, Margin)), "the title's background");
        foreach (var colour in new[] { PaletteData.Coral, PaletteData.Sky, PaletteData.Sun })
            Assert.True(Shows(title, colour), $"the language list should show {colour}");

        window.Click(Espanol);
        WaitForText(trace, "Ingresa tu alias:");
        // the nickname goes where the play button stands until there is one
        window.ClickField(NicknameField);
        window.Type("Mika");
        window.Key("Return");
        WaitForText(trace, "Hola Mika!");
        window.Click(PlayButton);
        return (title, Frame(trace.WaitFor(l => l.LastOrDefault(s => s.StartsWith($"scene name={KavdunGame.GameplayScene} ", StringComparison.Ordinal)),
            TimeSpan.FromSeconds(15), "the match to start")));
    }

    private static void WaitForText(TraceTail trace, string text) =>
        trace.WaitFor(l => l.FirstOrDefault(s => s.StartsWith("text ", StringComparison.Ordinal) && s.EndsWith(" value=" + text, StringComparison.Ordinal)),
            TimeSpan.FromSeconds(30), $"the text \"{text}\"");

    private static long Frame(string line) => long.Parse(GameRun.Field(line, "frame"), CultureInfo.InvariantCulture);

    private static bool Shows(RgbImage shot, Color colour)
    {
        int n = 0;
        for (int y = 0; y < shot.Height; y += 2)
        for (int x = 0; x < shot.Width; x += 2)
            if (Distance(colour, shot[x, y]) < 6f && ++n > 200) return true;
        return false;
    }

    private static int Changed(RgbImage a, RgbImage b)
    {
        int n = 0;
        for (int y = 0; y < Math.Min(a.Height, b.Height); y++)
        for (int x = 0; x < Math.Min(a.Width, b.Width); x++)
            if (a[x, y] != b[x, y]) n++;
        return n;
    }
}
