using System.Collections.Immutable;

namespace Kavdun.Game;

/// <summary>
/// The wordings of the race board, another run of the match shown small beside the player's: a second table in
/// the style of <see cref="Texts"/>, which lists its rows after its own.
/// </summary>
public static class RaceTexts
{
    public static readonly LocalisedText HintShowRace = new(
        fr: "Afficher l'autre partie",
        de: "Andere Runde zeigen",
        pt: "Mostrar a outra partida",
        it: "Mostra l'altra partita",
        en: "Show the other run",
        es: "Mostrar la otra partida");

    public static readonly LocalisedText HintHideRace = new(
        fr: "Masquer l'autre partie",
        de: "Andere Runde ausblenden",
        pt: "Ocultar a outra partida",
        it: "Nascondi l'altra partita",
        en: "Hide the other run",
        es: "Ocultar la otra partida");

    // the flag on a row of the day's board, and the line that names the run a practice try will race
    public static readonly LocalisedText HintRaceThis = new(
        fr: "Courir contre cette partie",
        de: "Gegen diese Runde antreten",
        pt: "Correr contra esta partida",
        it: "Gareggia con questa partita",
        en: "Race this run",
        es: "Competir con esta partida");

    public static readonly LocalisedText HintRaceNone = new(
        fr: "Ne courir contre personne",
        de: "Gegen niemanden antreten",
        pt: "Não correr contra ninguém",
        it: "Non gareggiare con nessuno",
        en: "Race no one",
        es: "No competir con nadie");

    // joined to the nickname of the run raced
    public static readonly LocalisedText Racing = new(fr: "Course : ", de: "Rennen: ", pt: "Corrida: ",
        it: "Gara: ", en: "Race: ", es: "Carrera: ");

    /// <summary>Every row, in table order.</summary>
    public static ImmutableArray<LocalisedText> All { get; } = [HintShowRace, HintHideRace, HintRaceThis, HintRaceNone, Racing];
}
