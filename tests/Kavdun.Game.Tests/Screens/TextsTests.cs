/*
 * Holds the game's texts to the translators' table, word for word and in both directions: each row
 * of the table must be found in Texts.All, and Texts.All must hold no row beyond the table.
 * Further tests cover the sentences that Texts joins from translated pieces, a nickname and a
 * number, which go through the Assemble helper so that one theory can drive them. The last test
 * covers language indexes out of range, where lookups give null and Texts.Write must then leave a
 * caption alone. A text added to Texts.All needs a row here at the same position, or the tests
 * fail.
 */
using System.Globalization;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Game.Tests.Screens;

/// <summary>
/// Two orders of languages meet in this class. The table's columns run English, French, German,
/// Portuguese, Italian, Spanish, while the game's language indexes run French 0, German 1,
/// Portuguese 2, Italian 3, English 4, Spanish 5. Tests that go by index use the second order, so a
/// column's position must not be passed as a language.
/// </summary>
public class TextsTests
{
    /// <summary>The translators' table, column by column as they handed it over: English, French, German,
    /// Portuguese, Italian, Spanish.</summary>
    public static readonly TheoryData<string, string, string, string, string, string> Translations = new()
    {
        { "Next", "Suivant", "Nächste", "Próxima", "Prossimo", "Próximo" },
        { "Level", "Niveau", "Eben", "Nível", "Livello", "Nivel" },
        { "Score", "Points", "Punkte", "Pontos", "Punti", "Puntos" },
        { "Game paused", "Jeu en pause", "Spiel pausiert", "Jogo pausado", "Gioco in pausa", "Juego pausado" },
        { "Your current progress will be lost!", "Votre progression actuelle sera perdue!", "Ihr aktueller Fortschritt geht verloren!", "Seu progresso atual será perdido!", "I tuoi progressi attuali andranno persi!", "¡Tu progreso actual se perderá!" },
        { "Game over", "Fin du jeu", "Ende des Spiels", "Fim de jogo", "Fine del gioco", "Fin del juego" },
        { "New high score!", "Nouveau record!", "Neuer Highscore!", "Novo recorde!", "Nuovo record!", "¡Nuevo record!" },
        { "Your best score is: ", "Votre meilleur score est : ", "Ihre beste Punktzahl ist: ", "Sua melhor pontuação é: ", "Il tuo miglior punteggio è: ", "Tu mejor puntuación es: " },
        { "I just scored ", "Je viens de marquer ", "Ich habe gerade ", "Acabei de marcar ", "Ho appena segnato ", "¡Acabo de obtener " },
        { " points playing Kavdun! Can you do better?", " points en jouant à Kavdun ! Peux-tu faire mieux ?", " Punkte beim Spielen von Kavdun erzielt! Kannst du es besser?", " pontos jogando Kavdun! Será que você consegue fazer melhor?", " punti giocando a Kavdun! Puoi fare di meglio?", " puntos jugando a Kavdun! ¿Puedes hacerlo mejor?" },
        { "Do you want to end the game?", "Voulez-vous terminer le jeu?", "Willst du das Spiel beenden?", "Deseja encerrar o jogo?", "Vuoi terminare il gioco?", "¿Quieres terminar el juego?" },
        { "Select your language:", "Choisissez votre langue:", "Wähle deine Sprache:", "Selecione o seu idioma:", "Seleziona la tua lingua:", "Elige tu idioma:" },
        { "Language", "Langue", "Sprache", "Idioma", "Linguaggio", "Idioma" },
        { "Hi ", "Bonjour ", "Hallo ", "Olá ", "Ciao ", "Hola " },
        { ", your best score is: ", ", votre meilleur score est : ", ", ihre beste Punktzahl ist: ", ", sua melhor pontuação é: ", ", il tuo miglior punteggio è: ", ", tu mejor puntuación es: " },
        { "Game design", "Le design du jeu", "Spieldesign", "Design de jogo", "Progettazione del gioco", "Diseño de juego" },
        { "Music and sound", "Musique et son", "Musik und Klang", "Música e som", "Musica e suono", "Musica y sonido" },
        { "Programmer", "Programmeur", "Programmierer", "Programador", "Programmatore", "Programador" },
        { "UX / UI", "UX / UI", "UX / UI", "UX / UI", "UX / UI", "UX / UI" },
        { "Art direction", "Direction artistique", "Kunstrichtung", "Direção de arte", "Direzione artistica", "Dirección artística" },
        { "Enter your nickname:", "Entre ton surnom:", "Trage deinen Spitznamen ein:", "Digite o seu apelido:", "Inserisci il tuo soprannome:", "Ingresa tu alias:" },
        { "Something went wrong. Please try again.", "Quelque chose s'est mal passé. Veuillez réessayer.", "Etwas ist schief gelaufen. Bitte versuche es erneut.", "Algo saiu errado. Por favor tente novamente.", "Qualcosa è andato storto. Per favore riprova.", "Algo salió mal. Inténtalo de nuevo." },
        // the match controller's danger warning and continue offer
        { "BEWARE!", "FAIRE ATTENTION!", "IN ACHT NEHMEN!", "CUIDADO!", "ATTENZIONE!", "TENER CUIDADO!" },
        { "Watch a video to continue this match!", "Regardez une vidéo pour continuer ce match !", "Sehen Sie sich ein Video an, um dieses Spiel fortzusetzen!", "Assista a um vídeo para continuar esta partida!", "Guarda un video per continuare questa partita!", "¡Mira un video para continuar este partido!" },
        // the replays' page and the viewer's notices
        { "Your matches", "Tes parties", "Deine Spiele", "Suas partidas", "Le tue partite", "Tus partidas" },
        { "Last 20 scores", "Les 20 derniers scores", "Die letzten 20 Punktzahlen", "Últimas 20 pontuações", "Ultimi 20 punteggi", "Últimas 20 puntuaciones" },
        { "Best", "Meilleure", "Beste", "Melhor", "Migliore", "Mejor" },
        { "Length", "Durée", "Dauer", "Duração", "Durata", "Duración" },
        { "Date", "Date", "Datum", "Data", "Data", "Fecha" },
        { "No matches yet.\nPlay one!", "Pas encore de partie.\nJoue !", "Noch keine Spiele.\nSpiel eins!", "Nenhuma partida ainda.\nJogue uma!", "Ancora nessuna partita.\nGiocane una!", "Aún no hay partidas.\n¡Juega una!" },
        { "This file is damaged,\nor it is not a replay.", "Ce fichier est endommagé,\nou ce n'est pas un replay.", "Diese Datei ist beschädigt\noder keine Aufzeichnung.", "Este arquivo está danificado\nou não é um replay.", "Questo file è danneggiato\no non è un replay.", "Este archivo está dañado\no no es una repetición." },
        { "This match was recorded by\nanother version of the game.", "Cette partie vient d'une\nautre version du jeu.", "Dieses Spiel wurde mit einer\nanderen Version aufgenommen.", "Esta partida foi gravada por\noutra versão do jogo.", "Questa partita viene da\nun'altra versione del gioco.", "Esta partida se grabó con\notra versión del juego." },
        { "The replay of this match\nis not available.", "Le replay de cette partie\nn'est pas disponible.", "Die Aufzeichnung dieses\nSpiels ist nicht verfügbar.", "O replay desta partida\nnão está disponível.", "Il replay di questa partita\nnon è disponibile.", "La repetición de esta partida\nno está disponible." },
        // the settings' symbols switch
        { "Symbols", "Symboles", "Symbole", "Símbolos", "Simboli", "Símbolos" },
        // the icons' hints and the settings rows' names
        { "Play", "Jouer", "Spielen", "Jogar", "Gioca", "Jugar" },
        { "Resume", "Reprendre", "Fortsetzen", "Continuar", "Riprendi", "Reanudar" },
        { "Pause", "Pause", "Pause", "Pausar", "Pausa", "Pausa" },
        { "Settings", "Réglages", "Einstellungen", "Configurações", "Impostazioni", "Ajustes" },
        { "Quit the game", "Quitter le jeu", "Spiel beenden", "Sair do jogo", "Esci dal gioco", "Salir del juego" },
        { "Back to the title", "Retour à l'accueil", "Zurück zum Titel", "Voltar ao início", "Torna al titolo", "Volver al inicio" },
        { "Back", "Retour", "Zurück", "Voltar", "Indietro", "Volver" },
        { "Yes", "Oui", "Ja", "Sim", "Sì", "Sí" },
        { "No", "Non", "Nein", "Não", "No", "No" },
        { "Keep playing", "Continuer à jouer", "Weiterspielen", "Continuar jogando", "Continua a giocare", "Seguir jugando" },
        { "Confirm", "Valider", "Bestätigen", "Confirmar", "Conferma", "Confirmar" },
        { "Ranking", "Classement", "Rangliste", "Classificação", "Classifica", "Clasificación" },
        { "Credits", "Crédits", "Mitwirkende", "Créditos", "Riconoscimenti", "Créditos" },
        { "Share", "Partager", "Teilen", "Compartilhar", "Condividi", "Compartir" },
        { "Watch again", "Revoir la partie", "Spiel ansehen", "Rever a partida", "Rivedi la partita", "Ver de nuevo" },
        { "Watch the video", "Regarder la vidéo", "Video ansehen", "Assistir ao vídeo", "Guarda il video", "Ver el video" },
        { "Slower", "Plus lent", "Langsamer", "Mais devagar", "Più lento", "Más lento" },
        { "Faster", "Plus vite", "Schneller", "Mais rápido", "Più veloce", "Más rápido" },
        { "One frame on", "Image suivante", "Ein Bild weiter", "Próximo quadro", "Fotogramma successivo", "Siguiente fotograma" },
        { "Turn on", "Activer", "Einschalten", "Ligar", "Attiva", "Activar" },
        { "Turn off", "Désactiver", "Ausschalten", "Desligar", "Disattiva", "Desactivar" },
        { "Music", "Musique", "Musik", "Música", "Musica", "Música" },
        { "Sounds", "Sons", "Geräusche", "Sons", "Suoni", "Sonidos" },
        { "Dark mode", "Mode sombre", "Dunkelmodus", "Modo escuro", "Tema scuro", "Modo oscuro" },
        // the ranking's heading and captions
        { "This computer's ranking", "Classement de cet ordinateur", "Rangliste dieses Computers", "Classificação deste computador", "Classifica di questo computer", "Clasificación de este ordenador" },
        { "Online ranking", "Classement en ligne", "Online-Rangliste", "Classificação online", "Classifica online", "Clasificación en línea" },
        { "Place", "Rang", "Platz", "Posição", "Posto", "Puesto" },
        { "Player", "Joueur", "Spieler", "Jogador", "Giocatore", "Jugador" },
        // the how-to-play page
        { "How to play", "Comment jouer", "So wird gespielt", "Como jogar", "Come si gioca", "Cómo jugar" },
        { "Pick up a piece with\nnothing on it and drag it\none cell at a time.", "Prends une pièce sans rien\ndessus et fais-la glisser\ncase par case.", "Nimm ein Teil, auf dem\nnichts liegt, und zieh es\nFeld für Feld.", "Pegue uma peça sem nada\nem cima e arraste-a\numa casa por vez.", "Prendi un pezzo senza\nniente sopra e trascinalo\nuna casella alla volta.", "Toma una pieza sin nada\nencima y arrástrala\ncasilla a casilla." },
        { "A piece that touches two\nof its colour clears them,\nand the whole group goes.", "Une pièce qui en touche\ndeux de sa couleur les fait\nsauter, tout le groupe avec.", "Berührt ein Teil zwei seiner\nFarbe, verschwinden sie,\nmit der ganzen Gruppe.", "Uma peça que toca duas da\nsua cor as elimina,\ncom o grupo inteiro.", "Un pezzo che ne tocca due\ndel suo colore li elimina,\ncon tutto il gruppo.", "Una pieza que toca dos de\nsu color las elimina,\ncon todo el grupo." },
        { "Stones and rocks go with\na clear beside them;\nrocks cannot be moved.", "Pierres et rocs partent avec\nle groupe qui les touche ;\nun roc ne bouge jamais.", "Steine und Felsen gehen mit\nder Gruppe daneben; Felsen\nlassen sich nie bewegen.", "Pedras e rochas saem com o\ngrupo ao lado; uma rocha\nnunca pode ser movida.", "Pietre e rocce vanno via col\ngruppo accanto; una roccia\nnon si sposta mai.", "Piedras y rocas se van con\nel grupo de al lado; una\nroca nunca se mueve." },
        { "When the top row stays\nfull, the match is over.", "Quand la rangée du haut\nreste pleine, la partie\nest finie.", "Bleibt die oberste Reihe\nbelegt, ist das Spiel\nvorbei.", "Quando a fileira de cima\nfica cheia, a partida\nacaba.", "Quando la fila in alto\nresta piena, la partita\nè finita.", "Cuando la fila de arriba\nqueda llena, la partida\nse acaba." },
        { "New here? See how to play", "Nouveau ? Vois comment jouer", "Neu hier? So wird gespielt", "Novo aqui? Veja como jogar", "Nuovo? Guarda come si gioca", "¿Nuevo? Mira cómo jugar" },
        { "Go on with the match\nyou left?", "Reprendre la partie\nque tu as quittée ?", "Das verlassene Spiel\nfortsetzen?", "Continuar a partida\nque você deixou?", "Riprendere la partita\nche hai lasciato?", "¿Seguir con la partida\nque dejaste?" },
        // the race board's switch
        { "Show the other run", "Afficher l'autre partie", "Andere Runde zeigen", "Mostrar a outra partida", "Mostra l'altra partita", "Mostrar la otra partida" },
        { "Hide the other run", "Masquer l'autre partie", "Andere Runde ausblenden", "Ocultar a outra partida", "Nascondi l'altra partita", "Ocultar la otra partida" },
        { "Race this run", "Courir contre cette partie", "Gegen diese Runde antreten", "Correr contra esta partida", "Gareggia con questa partita", "Competir con esta partida" },
        { "Race no one", "Ne courir contre personne", "Gegen niemanden antreten", "Não correr contra ninguém", "Non gareggiare con nessuno", "No competir con nadie" },
        { "Race: ", "Course : ", "Rennen: ", "Corrida: ", "Gara: ", "Carrera: " },
        // the day's match
        { "Today", "Aujourd'hui", "Heute", "Hoje", "Oggi", "Hoy" },
        { "Ranked: your one try of the day", "Classé : ton seul essai du jour", "Gewertet: dein einziger Versuch heute", "Valendo: sua única tentativa do dia", "In classifica: il tuo unico tentativo di oggi", "Clasificatorio: tu único intento del día" },
        { "Practice: today's ranked try is used", "Entraînement : l'essai classé du jour est joué", "Training: der gewertete Versuch ist gespielt", "Treino: a tentativa valendo de hoje já foi", "Allenamento: il tentativo in classifica è usato", "Práctica: ya usaste el intento de hoy" },
        { "Practice: offline", "Entraînement : hors ligne", "Training: offline", "Treino: offline", "Allenamento: offline", "Práctica: sin conexión" },
        { "The day's ranking", "Classement du jour", "Rangliste des Tages", "Classificação do dia", "Classifica del giorno", "Clasificación del día" },
        { "Your place: ", "Ton rang : ", "Dein Platz: ", "Sua posição: ", "Il tuo posto: ", "Tu puesto: " },
        { "Your last 30 days", "Tes 30 derniers jours", "Deine letzten 30 Tage", "Seus últimos 30 dias", "I tuoi ultimi 30 giorni", "Tus últimos 30 días" },
        { "In a row: ", "D'affilée : ", "In Folge: ", "Seguidos: ", "Di fila: ", "Seguidos: " },
    };

    /// <summary>
    /// Runs once for each row of the table, so a wrong wording is reported with the row it belongs
    /// to. The comparison is exact: case, accents, line breaks and the spaces at either end all
    /// count. Those end spaces matter, because pieces such as "Hi " are joined straight to a name
    /// or a number.
    /// </summary>
    [Theory]
    [MemberData(nameof(Translations))]
    public void Every_text_reads_in_each_language_exactly_as_translated(string en, string fr, string de, string pt, string it, string es)
    {
        // English serves as the key of a row. Assert.Single fails when no row has this wording and
        // also when two have it, so a text entered twice under the same English is caught here as
        // well.
        var row = Assert.Single(Texts.All, r => r.English == en);
        // Asks the row for each index from 0 up to LanguageCount - 1, which gives the wordings in
        // the game's own order. The list may hold nulls, since In returns null where it has no
        // wording to give.
        string?[] wordings = [.. Enumerable.Range(0, Texts.LanguageCount).Select(row.In)];
        // The expected array puts the columns into index order, which moves English from first to
        // fifth. For "Next" it reads Suivant, Nächste, Próxima, Prossimo, Next, Próximo. A null is
        // turned into "(none)", so a missing translation fails as a visible gap in the message.
        // The lengths are compared too, so a seventh language would fail every row until the table
        // gets a column for it.
        Assert.Equal(new[] { fr, de, pt, it, en, es }, wordings.Select(w => w ?? "(none)"));
    }

    /// <summary>
    /// The theory above starts from the table and would not notice a text that exists only in the
    /// game. This test closes that gap by comparing the two lists as wholes.
    /// </summary>
    [Fact]
    public void The_table_holds_every_translated_text_and_nothing_else()
    {
        // Each row comes back as an array of objects, and its first element is the English column.
        var translated = Translations.Select(r => (string)r[0]).ToList();
        // Sequences are compared element by element, so order and length count as well as content.
        // Swapping two rows in either list fails this test even though each translation is still
        // right, and so does a row added to only one of them.
        Assert.Equal(translated, Texts.All.Select(r => r.English));
    }

    /// <summary>
    /// Names the sentence a theory case should build, since an attribute can carry an enum value
    /// but not a method to call. It has to be public because a public test method takes it as a
    /// parameter.
    /// </summary>
    public enum Assembly { BestScoreLine, ShareBoast, GreetingWithBestScore, ShortGreeting }

    /// <summary>
    /// Gives the four builders one shape, so each caller passes a nickname and a number even where
    /// the sentence uses only one of them: the best score line and the boast ignore the nickname,
    /// and the short greeting ignores the number. The result is null when the language index is out
    /// of range. A member added to the enum without an arm of its own would fall through to the
    /// short greeting.
    /// </summary>
    private static string? Assemble(Assembly which, int language, string nickname, int number) => which switch
    {
        Assembly.BestScoreLine => Texts.BestScoreLine(language, number),
        Assembly.ShareBoast => Texts.ShareBoast(language, number),
        Assembly.GreetingWithBestScore => Texts.GreetingWithBestScore(language, nickname, number),
        _ => Texts.ShortGreeting(language, nickname),
    };

    /// <summary>
    /// The spaces and the punctuation come from the translated pieces. "Ana", ", your best score
    /// is: " and 12345 become "Ana, your best score is: 12345", and the greeting with a score has
    /// no "Hi " in front. The numbers run from 0 to 2147483647, the largest int, and most are long
    /// enough for a thousands separator to show. An empty nickname or a 0 beside a sentence that
    /// doesn't use it is only filler.
    /// </summary>
    [Theory]
    [InlineData(Assembly.GreetingWithBestScore, Texts.French, "Ana", 35, "Ana, votre meilleur score est : 35")]
    [InlineData(Assembly.GreetingWithBestScore, Texts.English, "Ana", 12345, "Ana, your best score is: 12345")]
    [InlineData(Assembly.GreetingWithBestScore, Texts.German, "Zoë", 7, "Zoë, ihre beste Punktzahl ist: 7")]
    [InlineData(Assembly.ShortGreeting, Texts.English, "Ana", 0, "Hi Ana!")]
    [InlineData(Assembly.ShortGreeting, Texts.Portuguese, "Ana", 0, "Olá Ana!")]
    [InlineData(Assembly.ShortGreeting, Texts.Spanish, "Ana", 0, "Hola Ana!")]
    [InlineData(Assembly.BestScoreLine, Texts.English, "", 12345, "Your best score is: 12345")]
    [InlineData(Assembly.BestScoreLine, Texts.Italian, "", 1000000, "Il tuo miglior punteggio è: 1000000")]
    [InlineData(Assembly.ShareBoast, Texts.English, "", 0, "I just scored 0 points playing Kavdun! Can you do better?")]
    [InlineData(Assembly.ShareBoast, Texts.Spanish, "", 12345, "¡Acabo de obtener 12345 puntos jugando a Kavdun! ¿Puedes hacerlo mejor?")]
    [InlineData(Assembly.ShareBoast, Texts.French, "", 2147483647, "Je viens de marquer 2147483647 points en jouant à Kavdun ! Peux-tu faire mieux ?")]
    public void Names_and_numbers_join_their_pieces_with_nothing_between_and_numbers_in_plain_digits(
        Assembly which, int language, string nickname, int number, string expected)
    {
        // a machine set up to group thousands must not leak its habits into what the player reads
        var before = CultureInfo.CurrentCulture;
        // French formatting sets groups of three digits apart with a space character, so a number
        // written with a grouping format would no longer match 12345 or 1000000. The culture
        // belongs to the running thread, so it is put back in the finally block even when the
        // assertion throws; otherwise tests that run later could inherit it.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
        try { Assert.Equal(expected, Assemble(which, language, nickname, number)); }
        finally { CultureInfo.CurrentCulture = before; }
    }

    /// <summary>
    /// Valid indexes are 0 to 5, so -1 and 6 are the nearest wrong values on either side. The two
    /// extremes of int catch a range check that first does arithmetic on the index and overflows.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void A_language_index_outside_the_six_leaves_every_text_as_the_scene_wrote_it(int language)
    {
        // An index out of range must give null and not throw, because callers hand the result
        // straight to Texts.Write.
        Assert.All(Texts.All, row => Assert.Null(row.In(language)));
        // Walks the enum itself, so a new member is tried here without a change to this line. A
        // sentence must be null as a whole: the name or the number alone, without its translated
        // pieces, would be wrong.
        Assert.All(Enum.GetValues<Assembly>(), a => Assert.Null(Assemble(a, language, "Ana", 35)));

        // One caption takes all the null writes in turn, first from each row of the table and then
        // from a built sentence.
        var caption = new UiText { Text = "as the scene carries it" };
        foreach (var row in Texts.All) Texts.Write(caption, row.In(language));
        Texts.Write(caption, Texts.ShortGreeting(language, "Ana"));
        // One check at the end is enough, since a later null write would not bring back a text
        // that an earlier one had replaced.
        Assert.Equal("as the scene carries it", caption.Text);

        // The counterpart of the checks above: a Write that did nothing at all would pass them, so
        // a real wording must still replace the caption.
        Texts.Write(caption, Texts.Next.In(Texts.German));
        Assert.Equal("Nächste", caption.Text);
    }
}
