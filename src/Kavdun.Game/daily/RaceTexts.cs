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

    /// <summary>Every row, in table order.</summary>
    public static ImmutableArray<LocalisedText> All { get; } = [HintShowRace, HintHideRace];
}
