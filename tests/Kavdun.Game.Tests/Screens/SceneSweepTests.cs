using Kavdun.Engine;
using Kavdun.Game;
using Kavdun.Game.Tests.Match;
using Kavdun.Game.Tests.Title;

namespace Kavdun.Game.Tests.Screens;

/// <summary>
/// A change of theme or language looked for over every text, image, sprite and camera of the match scene (and, for
/// the theme, of the title), not a sample of them: one frame after the change nothing the player can see may still
/// wear the old one.
/// </summary>
public class SceneSweepTests
{
    /// <summary>Every coloured thing of the scene in the order the scene holds it, named for the report.</summary>
    private static List<(SceneObject Owner, Component Part, Color Colour)> Paints(HeadlessHost host)
    {
        var found = new List<(SceneObject, Component, Color)>();
        foreach (var o in host.World.Objects)
        {
            if (o.IsDestroyed) continue;
            foreach (var part in o.Components)
            {
                Color? colour = part switch
                {
                    UiGraphic g => g.Color,
                    SpriteRenderer r => r.Color,
                    Camera c => c.Background,
                    _ => null,
                };
                if (colour is { } c2) found.Add((o, part, c2));
            }
        }
        return found;
    }

    private static string Path(SceneObject o) => o.Parent == null ? o.Name : Path(o.Parent) + "/" + o.Name;

    /// <summary>
    /// Colours that are not the theme's to change: a button's fill and the marks that sit on a coloured fill (they
    /// are chosen to read on that fill, whatever the theme), and the letter on a piece's face, which goes by the
    /// face's colour.
    /// </summary>
    private static bool OnAFillOfItsOwn(SceneObject o, Component part)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.Get<_scr_button>() is { } button)
                return ReferenceEquals(part, button.color) || (button.colorButton != 9 && !ReferenceEquals(part, button.borda));
            if (p.Tag == "_tag_piece") return part is UiText;
        }
        return false;
    }

    /// <summary>What a colour of the light theme becomes in the dark one: the theme pair swaps, its softness stays.</summary>
    private static Color InTheDark(Color light)
    {
        var palette = PaletteData.Create();
        var rgb = light.WithAlpha(1f);
        if (rgb == palette[6]) return palette[7].WithAlpha(light.A);
        if (rgb == palette[7]) return palette[6].WithAlpha(light.A);
        return light;
    }

    /// <summary>
    /// The dark match against its light twin, which went through the very same steps and taps but kept its theme:
    /// everything shown must be the twin's colour with the theme pair swapped, or the twin's own colour where the
    /// theme has no say.
    /// </summary>
    private static void AssertDarkTwin(HeadlessHost light, HeadlessHost dark, Func<SceneObject, bool> skip)
    {
        var lit = Paints(light);
        var dim = Paints(dark);
        Assert.Equal(lit.Count, dim.Count);
        var wrong = new List<string>();
        for (int i = 0; i < dim.Count; i++)
        {
            var (owner, part, colour) = dim[i];
            Assert.Equal(Path(lit[i].Owner), Path(owner));
            // what only the dark match shows is the dark-mode switch's other face, which the twin never showed
            if (!owner.ActiveInHierarchy || !part.Enabled || !lit[i].Owner.ActiveInHierarchy || skip(owner)) continue;
            // an empty text draws nothing, so its colour is never seen
            if (part is UiText { Text.Length: 0 }) continue;
            var expected = OnAFillOfItsOwn(owner, part) ? lit[i].Colour : InTheDark(lit[i].Colour);
            if (colour != expected) wrong.Add($"{Path(owner)} {part.GetType().Name}: {colour} where {expected} was due");
            // the game has no white: a thing still in the engine's untinted white was never coloured at all
            else if (colour == Color.White) wrong.Add($"{Path(owner)} {part.GetType().Name}: never coloured");
        }
        Assert.True(wrong.Count == 0, "not in the dark theme:\n" + string.Join("\n", wrong));
    }

    private static bool ComboCount(SceneObject o) => Path(o).StartsWith("_pref_combo", StringComparison.Ordinal);

    [Fact]
    public void Dark_mode_switched_from_the_pause_popup_leaves_nothing_in_the_light_theme_one_frame_later()
    {
        var light = ScreensHost.Match(seed: 3);
        var dark = ScreensHost.Match(seed: 3);
        // a board with pieces on it, a rock and a stone among them, a combo count in the air and the level blinking
        Both(h =>
        {
            h.Step(300);
            Deal(h, -3, 7, 4);
            Deal(h, 2, 5, 3);
            h.World.Instantiate(PieceTemplates.ComboPopup, new System.Numerics.Vector3(0f, 0f, -1f)).Get<_scr_combo>()!.combo = 3;
            h.Hud().levelUPBlink = 60;
            h.Step(100);
            h.OpenSettings();
        });

        light.Frame(2);
        dark.Tap(dark.Settings().darkModeOFF);
        Assert.Equal((0, 1), (light.Globals().darkMode, dark.Globals().darkMode));
        // a combo count recolours in its own fixed step, which the frozen match does not run
        AssertDarkTwin(light, dark, ComboCount);

        // the pages and panels that were hidden are dark from their first frame; the quit warning leaves the
        // theme on purpose
        Both(h => h.Tap(h.Pause().settings.Child("back")));
        AssertDarkTwin(light, dark, ComboCount);
        Both(h => h.Tap(h.Pause().mainMenu.Child("quit")));
        AssertDarkTwin(light, dark, o => ComboCount(o) || o.Name == "warning");
        Both(h => h.Tap(h.Pause().quitGame.Child("back")));
        Both(h => h.Tap(h.Pause().mainMenu.Child("resume")));
        Both(h => h.Step());
        AssertDarkTwin(light, dark, _ => false);

        Both(h =>
        {
            h.Control().gameOver = 120;
            h.Step(260);
        });
        Assert.True(dark.Control().gameOverOptions.ActiveSelf);
        AssertDarkTwin(light, dark, _ => false);

        // each match is a game of its own, with its own theme
        void Both(Action<HeadlessHost> act)
        {
            act(light);
            act(dark);
        }
    }

    /// <summary>A piece of a palette slot and shape made as the dispenser makes one.</summary>
    private static void Deal(HeadlessHost host, int column, int slot, int shape) =>
        PieceFactory.Put(host.World, new System.Numerics.Vector3(column, 4.25f, 0f), host.Globals().Palette[slot],
            host.Globals().Shapes[shape]);

    [Fact]
    public void Dark_mode_switched_on_the_title_leaves_none_of_its_pages_in_the_light_theme()
    {
        // no nickname yet, so the main page shows the entry with its faint placeholder
        var light = TitleHost.Start(TitleHost.Returning(""));
        var dark = TitleHost.Start(TitleHost.Returning(""));
        // past the logo's opening, so the credits can be reached
        Both(t => t.Host.Step(160));
        Both(t => t.Click(t.Menu.mainMenu, "settingsButton"));

        light.Host.Frame(2);
        dark.Click(dark.Menu.settings.FindChild("darkMode")!, "darkModeOFF");
        Assert.Equal((0, 1), (light.Host.Globals().darkMode, dark.Host.Globals().darkMode));
        AssertDarkTwin(light.Host, dark.Host, LogoLetter);

        // every page that was hidden at the switch is dark from its first frame
        Func<TitleHost, SceneObject>[] route =
        [
            t => t.Menu.settings.FindChild("languageButton")!,
            t => t.Menu.backButtonLanguage,
            t => t.Menu.settings.FindChild("back")!,
            t => t.Menu.creditsButton,
            t => t.Menu.credits.FindChild("back")!,
            t => t.Menu.mainMenu.FindChild("quitButton")!,
            t => t.Menu.guitGame.FindChild("cancel")!,
            t => t.Menu.rankButton,
        ];
        foreach (var button in route)
        {
            Both(t => t.Click(button(t)));
            AssertDarkTwin(light.Host, dark.Host, LogoLetter);
        }

        void Both(Action<TitleHost> act)
        {
            act(light);
            act(dark);
        }
    }

    /// <summary>The logo's letters wear the colour the match gives a letter on their piece's colour, whatever the theme.</summary>
    private static bool LogoLetter(SceneObject o) => o.Name == "glyph" && Path(o).StartsWith(ObjectNames.Logo, StringComparison.Ordinal);

    [Fact]
    public void A_change_of_language_reaches_every_text_of_the_match_in_the_next_frame()
    {
        var host = ScreensHost.Ending(12, 7);
        host.Step(260);
        host.Pause().popup.SetActive(true);
        host.Frame();
        // pieces are compared whole, spaces and all: a short one like "Hi " would otherwise be found in "Highscore"
        var english = Texts.All.Where(t => t.English != t.In(Texts.German)).Select(t => t.English).ToList();
        Assert.Contains(AllTexts(host), t => t.Contains("Game over", StringComparison.Ordinal));

        host.Globals().LAnguage = Texts.German;
        host.Frame();
        var left = AllTexts(host).Where(t => english.Any(e => t.Contains(e, StringComparison.Ordinal))).ToList();
        Assert.True(left.Count == 0, "still in English: " + string.Join(" | ", left));
        Assert.Contains(AllTexts(host), t => t == "Ende des Spiels");
        Assert.Contains(AllTexts(host), t => t == "Ihre beste Punktzahl ist: 12");
    }

    /// <summary>Every text the player can see: shown, enabled and not empty. The continue offer, which no match
    /// ever opens, is settled once when the match starts.</summary>
    private static List<string> AllTexts(HeadlessHost host) =>
        host.World.Objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy).SelectMany(o => o.Components.OfType<UiText>())
            .Where(t => t.Enabled && t.Text.Length > 0).Select(t => t.Text).ToList();
}
