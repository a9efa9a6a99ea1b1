/*
 * Guards against letters the font was not loaded for: it gathers the texts of each language,
 * splits them into code points and fails with a description of those missing from
 * GameCodepoints.All.
 */
using Kavdun.Game;

namespace Kavdun.Engine.Raylib.Tests;

public sealed class TextCoverageTests
{
    [Fact]
    public void TheFontIsLoadedWithEveryCharacterOfTheSixLanguagesTexts()
    {
        var loaded = GameCodepoints.All.ToHashSet();
        // This number contains all ten digits.
        var written = new List<string> { Texts.GreetingEnd, Texts.Number(1234567890), "-" };
        for (int language = 0; language < Texts.LanguageCount; language++)
            written.AddRange(Texts.All.Select(row => row.In(language)!));

        // a line break is where a line ends, not a glyph
        var missing = written.SelectMany(GameCodepoints.Of).Distinct().Where(c => c != '\n' && !loaded.Contains(c)).ToList();
        Assert.True(missing.Count == 0, "not loaded with the font: " + GameCodepoints.Describe(missing));
    }
}
