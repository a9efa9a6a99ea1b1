using Kavdun.Game;
using Microsoft.Net.Http.Headers;

namespace Kavdun.Leaderboard.Server;

/// <summary>
/// The wordings of the ranking's web page in the game's six languages: the game's own where it has one, and beside
/// them the few only the page needs, in the game's table's shape. A visitor gets the first of the six that the
/// browser's <c>Accept-Language</c> names, by its weight, and English when it names none of them.
/// </summary>
public static class PageTexts
{
    /// <summary>The column of the scores, as the match screen heads its own.</summary>
    public static LocalisedText Score => Texts.Score;

    /// <summary>A store that failed: the game's own words for it.</summary>
    public static LocalisedText SomethingWentWrong => Texts.SomethingWentWrong;

    public static readonly LocalisedText Ranking = new(
        fr: "Classement",
        de: "Rangliste",
        pt: "Classificação",
        it: "Classifica",
        en: "Ranking",
        es: "Clasificación");

    public static readonly LocalisedText BestHundred = new(
        fr: "Les 100 meilleurs scores",
        de: "Die 100 besten Punktzahlen",
        pt: "As 100 melhores pontuações",
        it: "I 100 migliori punteggi",
        en: "The 100 best scores",
        es: "Las 100 mejores puntuaciones");

    public static readonly LocalisedText Place = new(
        fr: "Place",
        de: "Platz",
        pt: "Posição",
        it: "Posizione",
        en: "Place",
        es: "Puesto");

    public static readonly LocalisedText Player = new(
        fr: "Joueur",
        de: "Spieler",
        pt: "Jogador",
        it: "Giocatore",
        en: "Player",
        es: "Jugador");

    // the replay file the game opens, in the words its viewer uses for one
    public static readonly LocalisedText DownloadReplay = new(
        fr: "Télécharger le replay",
        de: "Aufzeichnung herunterladen",
        pt: "Baixar o replay",
        it: "Scarica il replay",
        en: "Download the replay",
        es: "Descargar la repetición");

    public static readonly LocalisedText NoScoresYet = new(
        fr: "Pas encore de score.",
        de: "Noch keine Punktzahl.",
        pt: "Nenhuma pontuação ainda.",
        it: "Ancora nessun punteggio.",
        en: "No scores yet.",
        es: "Aún no hay puntuaciones.");

    public static readonly LocalisedText NoSuchRanking = new(
        fr: "Ce classement n'existe pas.",
        de: "Diese Rangliste gibt es nicht.",
        pt: "Esta classificação não existe.",
        it: "Questa classifica non esiste.",
        en: "There is no such ranking.",
        es: "Esta clasificación no existe.");

    public static readonly LocalisedText SeeTheRanking = new(
        fr: "Voir le classement",
        de: "Zur Rangliste",
        pt: "Ver a classificação",
        it: "Vedi la classifica",
        en: "See the ranking",
        es: "Ver la clasificación");

    // the day's page: its heading, before the date
    public static readonly LocalisedText DaysMatch = new(
        fr: "Le match du jour",
        de: "Das Spiel des Tages",
        pt: "A partida do dia",
        it: "La partita del giorno",
        en: "The day's match",
        es: "La partida del día");

    // the day's page while its submits are still open: its replays would teach its match to those yet to play it
    public static readonly LocalisedText ReplaysOpenLater = new(
        fr: "Les replays s'ouvrent quand la journée est finie.",
        de: "Die Aufzeichnungen gibt es, wenn der Tag vorbei ist.",
        pt: "Os replays abrem quando o dia acabar.",
        it: "I replay si aprono a giornata finita.",
        en: "The replays open when the day is over.",
        es: "Las repeticiones se abren cuando acaba el día.");

    /// <summary>The page's own rows, in table order.</summary>
    public static IReadOnlyList<LocalisedText> Own { get; } =
        [Ranking, BestHundred, Place, Player, DownloadReplay, NoScoresYet, NoSuchRanking, SeeTheRanking, DaysMatch, ReplaysOpenLater];

    // the primary language subtags, by language index
    private static readonly string[] Tags = ["fr", "de", "pt", "it", "en", "es"];

    /// <summary>The tag a page in that language declares in <c>lang</c>.</summary>
    public static string Tag(int language) => Tags[Texts.Speaks(language) ? language : Texts.English];

    /// <summary>
    /// The language index for an <c>Accept-Language</c> header: the heaviest of the six it names (a region or script
    /// after the language does not matter), the one named first among equals; English for a header that names none
    /// of them, refuses them all (<c>q=0</c>) or cannot be read.
    /// </summary>
    public static int Choose(IEnumerable<string?> acceptLanguage)
    {
        int best = Texts.English;
        double bestWeight = 0;
        foreach (var header in acceptLanguage)
        {
            if (header == null || !StringWithQualityHeaderValue.TryParseList([header], out var ranges)) continue;
            foreach (var range in ranges)
            {
                double weight = range.Quality ?? 1.0;
                if (weight <= bestWeight) continue;
                string tag = range.Value.Value ?? "";
                int dash = tag.IndexOf('-');
                if (dash >= 0) tag = tag[..dash];
                int language = Array.FindIndex(Tags, t => string.Equals(t, tag, StringComparison.OrdinalIgnoreCase));
                if (language < 0) continue;
                best = language;
                bestWeight = weight;
            }
        }
        return best;
    }
}
