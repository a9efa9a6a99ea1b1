using System.Buffers.Binary;

namespace Kavdun.Desktop.Tests;

public sealed class FontLoadingTests
{
    /// <summary>Letters of the six languages that fall outside ASCII, and the euro sign.</summary>
    private const string Probe = "¡¿àéßçãñü€";
    private const string SystemFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public enum FontCase { WellKnown, NonAsciiPath, NotAFont, Damaged }

    [Theory]
    [InlineData(FontCase.WellKnown)]
    [InlineData(FontCase.NonAsciiPath)]
    [InlineData(FontCase.NotAFont)]
    [InlineData(FontCase.Damaged)]
    public void TheFontLoadsWithEveryLetterTheTextsNeedOrFallsBackToTheBuiltInOne(FontCase which)
    {
        Assert.True(File.Exists(SystemFont), $"these tests expect DejaVu Sans at {SystemFont} (apt-get install fonts-dejavu-core)");
        using var x = XvfbServer.Start();
        using var run = new GameRun();
        var args = new List<string> { "--trace", run.TracePath, "--max-frames", "3" };
        string? expectedPath = SystemFont;
        switch (which)
        {
            case FontCase.NonAsciiPath:
                // raylib's own file loading takes narrow strings; a name like this one is where that breaks
                var dir = Directory.CreateDirectory(Path.Combine(run.Folder, "fönt ü"));
                expectedPath = Path.Combine(dir.FullName, "Dé.ttf");
                File.Copy(SystemFont, expectedPath);
                args.AddRange(["--font", expectedPath]);
                break;
            case FontCase.NotAFont:
                var junk = Path.Combine(run.Folder, "broken.ttf");
                File.WriteAllText(junk, "this is not a font, only some words that are long enough to be read");
                args.AddRange(["--font", junk]);
                expectedPath = null;
                break;
            case FontCase.Damaged:
                // a whole font whose table directory is sound but whose tables are noise, as a damaged disk
                // leaves one: raylib's reader believes the offsets inside them and crashes its process
                var damaged = Path.Combine(run.Folder, "damaged.ttf");
                File.WriteAllBytes(damaged, Scramble(File.ReadAllBytes(SystemFont), "cmap", "hmtx", "loca"));
                args.AddRange(["--font", damaged]);
                expectedPath = null;
                break;
        }

        Assert.Equal(0, run.Run(x.Display, args.ToArray()));

        var font = Assert.Single(run.TraceOf("font"));
        var missing = GameRun.Field(font, "missing");
        if (expectedPath != null)
        {
            Assert.Equal("false", GameRun.Field(font, "builtin"));
            Assert.Equal(expectedPath, GameRun.Field(font, "path"));
            Assert.Equal("none", missing);
            Assert.Single(run.Log(), l => l.Contains("font: " + expectedPath, StringComparison.Ordinal));
        }
        else
        {
            Assert.Equal("true", GameRun.Field(font, "builtin"));
            Assert.Single(run.Log(), l => l.Contains("font: using raylib's built-in font", StringComparison.Ordinal));
            // the built-in font is Latin-1: the probe's letters are there, the euro sign is not
            Assert.Contains("U+20AC", missing);
        }
        foreach (var rune in Probe.EnumerateRunes())
        {
            if (expectedPath == null && rune.Value == 0x20AC) continue;
            Assert.DoesNotContain($"U+{rune.Value:X4}", missing);
        }
        // the run drew its frames with that font and quit by itself
        Assert.Equal("max-frames", GameRun.Field(Assert.Single(run.TraceOf("quit")), "reason"));
    }

    /// <summary>The font with the bodies of the named tables overwritten with random bytes.</summary>
    private static byte[] Scramble(byte[] font, params string[] tables)
    {
        var random = new Random(1);
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            var record = font.AsSpan(12 + 16 * i, 16);
            if (!tables.Contains(System.Text.Encoding.ASCII.GetString(record[..4]))) continue;
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]), length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            random.NextBytes(font.AsSpan(offset, length));
        }
        return font;
    }
}
