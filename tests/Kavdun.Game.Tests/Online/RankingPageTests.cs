/*
 * Checks the ranking page's wording and the legibility of the replay sign on its rows. Both tests
 * prepare preferences and options before the visit starts, open the page, and read the parts under
 * its card by name. The wording test goes through RankingVisit alone, while the sign test also
 * registers a replay library and loads the title again. Contrast turns two colours into the ratio
 * that the sign must reach.
 */
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Game.Tests.Online;

/// <summary>The ranking page says whose ranking it is and what its columns are, and the sign that opens a row's
/// match reads on every row, the player's own green one among them.</summary>
public class RankingPageTests
{
    private static string Shown(RankingVisit visit, string name) =>
        visit.Title.Menu.rank.FindChild("card")!.FindChild(name)!.Get<UiText>()!.Text;

    [Theory]
    [InlineData(true, Texts.English, "This computer's ranking", "Place", "Player", "Score")]
    [InlineData(true, Texts.German, "Rangliste dieses Computers", "Platz", "Spieler", "Punkte")]
    [InlineData(false, Texts.English, "Online ranking", "Place", "Player", "Score")]
    [InlineData(false, Texts.Spanish, "Clasificación en línea", "Puesto", "Jugador", "Puntos")]
    public void The_heading_says_whose_ranking_it_is_and_the_captions_name_the_columns(bool local, int language,
        string heading, string place, string player, string score)
    {
        // A best score above 0 gives the page a row, which the column check below needs.
        var prefs = RankingVisit.Player(12345, "Ana", 50);
        prefs.SetInt("LAnguage", language);
        var visit = RankingVisit.Start(prefs, options: new GameOptions { LocalRanking = local });
        visit.OpenRanking();
        visit.Host.Frame();
        Assert.Equal([heading, place, player, score],
            new[] { "title", "placeCaption", "playerCaption", "scoreCaption" }.Select(n => Shown(visit, n)));
        // each caption stands over its column, as the rows align it
        var row = visit.Rows[0];
        // Compares the horizontal centres only, within 0.01 units.
        Assert.Equal(row.score.Object.Get<UiRect>()!.Center.X,
            visit.Title.Menu.rank.FindChild("card")!.FindChild("scoreCaption")!.Get<UiRect>()!.Center.X, 0.01f);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void The_replay_sign_reads_at_3_to_1_on_every_row_the_player_s_own_among_them(int darkMode)
    {
        // With the player's 300 between 900 and 10, the own row has an ordinary one on either
        // side.
        var board = new ScriptedLeaderboard.Board();
        board.Put(GameOptions.DefaultLeaderboardId, "54321Bo", 900);
        board.Put(GameOptions.DefaultLeaderboardId, "11111Cy", 10);
        var prefs = RankingVisit.Player(12345, "Ana", 300);
        prefs.SetInt("darkMode", darkMode);
        var visit = RankingVisit.Start(prefs, board, options: new GameOptions { LocalRanking = true });
        visit.Host.World.Platform.SetService<IReplayLibrary>(new NoReplays());
        // The library was registered after the first title had started, so the scene is loaded
        // again with it in place. The score goes in twice, but under the same member id, which
        // leaves three entries.
        visit.Host.World.LoadScene(KavdunGame.TitleScene);
        visit.Host.Step(2);
        var title = visit.Title;
        // Waits for the main page to come up, for 600 frames at most, so a title that never gets
        // there cannot hang the test.
        for (int i = 0; i < 600 && !title.Menu.creditsButton.ActiveInHierarchy; i++) visit.Host.Frame();
        title.Menu.Rank();
        visit.Host.Frame(4);

        var rows = visit.Title.Menu.rank.FindChild("card")!.FindChild(ObjectNames.Players)!.Children.Where(r => r.IsAlive()).ToArray();
        Assert.Equal(3, rows.Length);
        var page = visit.Host.Globals().Palette[6 + darkMode];
        foreach (var row in rows)
        {
            var rank = row.Get<_scr_rank>()!;
            var sign = row.FindChild("watch")!.Get<UiImage>()!;
            // The own row's sign is measured against its mark, the other rows' signs against the
            // page colour: slot 6 in the light theme, 7 in the dark.
            var under = rank.mark.Enabled ? rank.mark.Color : page;
            double contrast = Contrast(sign.Color, under);
            Assert.True(contrast >= 3.0, $"{rank.name.Text}: the sign reads at {contrast:0.00}:1");
        }
        // Proves that the loop measured the marked case exactly once and the plain page twice.
        Assert.Single(rows, r => r.Get<_scr_rank>()!.mark.Enabled);
    }

    /// <summary>
    /// The WCAG contrast ratio, the same whichever colour comes first: 1 for equal colours, and (1
    /// + 0.05) / (0 + 0.05) = 21 for white on black.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        // Undoes the sRGB curve, since the luminance weights apply to linear light; very dark
        // values take the straight part of the curve.
        static double Lin(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        static double L(Color c) => 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
        double la = L(a), lb = L(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
