using System.Collections.Immutable;

namespace Kavdun.Game;

public static partial class Texts
{
    /// <summary>
    /// The day's match: the title's button, the Today page's heading and lines. A class of their own, so they are
    /// made whenever the table's <see cref="All"/> asks for them, whichever part of the table is made first.
    /// </summary>
    public static class Daily
    {
        public static readonly LocalisedText Today = new(fr: "Aujourd'hui", de: "Heute", pt: "Hoje",
            it: "Oggi", en: "Today", es: "Hoy");

        // what the try is, said before it starts
        public static readonly LocalisedText TryRanked = new(
            fr: "Classé : ton seul essai du jour",
            de: "Gewertet: dein einziger Versuch heute",
            pt: "Valendo: sua única tentativa do dia",
            it: "In classifica: il tuo unico tentativo di oggi",
            en: "Ranked: your one try of the day",
            es: "Clasificatorio: tu único intento del día");
        public static readonly LocalisedText TryPracticeUsed = new(
            fr: "Entraînement : l'essai classé du jour est joué",
            de: "Training: der gewertete Versuch ist gespielt",
            pt: "Treino: a tentativa valendo de hoje já foi",
            it: "Allenamento: il tentativo in classifica è usato",
            en: "Practice: today's ranked try is used",
            es: "Práctica: ya usaste el intento de hoy");
        public static readonly LocalisedText TryPracticeOffline = new(
            fr: "Entraînement : hors ligne",
            de: "Training: offline",
            pt: "Treino: offline",
            it: "Allenamento: offline",
            en: "Practice: offline",
            es: "Práctica: sin conexión");

        public static readonly LocalisedText DayRanking = new(fr: "Classement du jour", de: "Rangliste des Tages",
            pt: "Classificação do dia", it: "Classifica del giorno", en: "The day's ranking", es: "Clasificación del día");
        // joined to the player's place on the day's board, when it is outside the rows shown
        public static readonly LocalisedText YourPlace = new(fr: "Ton rang : ", de: "Dein Platz: ", pt: "Sua posição: ",
            it: "Il tuo posto: ", en: "Your place: ", es: "Tu puesto: ");
        public static readonly LocalisedText LastDays = new(fr: "Tes 30 derniers jours", de: "Deine letzten 30 Tage",
            pt: "Seus últimos 30 dias", it: "I tuoi ultimi 30 giorni", en: "Your last 30 days", es: "Tus últimos 30 días");
        // joined to the number of days in a row
        public static readonly LocalisedText Streak = new(fr: "D'affilée : ", de: "In Folge: ", pt: "Seguidos: ",
            it: "Di fila: ", en: "In a row: ", es: "Seguidos: ");

        public static ImmutableArray<LocalisedText> All { get; } =
            [Today, TryRanked, TryPracticeUsed, TryPracticeOffline, DayRanking, YourPlace, LastDays, Streak];

        /// <summary>The line that says what the try is.</summary>
        public static LocalisedText Try(DailyTry kind) => kind switch
        {
            DailyTry.Ranked => TryRanked,
            DailyTry.PracticeUsed => TryPracticeUsed,
            _ => TryPracticeOffline,
        };
    }
}
