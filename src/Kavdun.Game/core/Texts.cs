using System.Collections.Immutable;
using System.Globalization;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// One text the game writes for the player, in its six wordings. A writer asks for the wording of the language
/// index it holds at that moment; an index outside 0 to 5 has none, and the writer then leaves its text alone.
/// </summary>
public sealed class LocalisedText
{
    private readonly ImmutableArray<string> wordings;

    public LocalisedText(string fr, string de, string pt, string it, string en, string es) =>
        wordings = [fr, de, pt, it, en, es];

    /// <summary>The English wording, which is how the screens name the text.</summary>
    public string English => wordings[Texts.English];

    /// <summary>The wording in that language, or null when the index names no language.</summary>
    public string? In(int language) => Texts.Speaks(language) ? wordings[language] : null;

    public override string ToString() => English;
}

/// <summary>
/// Every wording the game writes for the player, in one table, each exactly as the translators gave it: the
/// spaces at the ends belong to the pieces that are joined to a name or a number, and the odd spellings (a
/// lower-case German "ihre", a Spanish "Musica" without its accent) are theirs and stay. Button captions, the
/// names of the languages and the credits' names are scene data and live with their scenes.
/// </summary>
public static partial class Texts
{
    // the language index, as saved under "LAnguage"
    public const int French = 0;
    public const int German = 1;
    public const int Portuguese = 2;
    public const int Italian = 3;
    public const int English = 4;
    public const int Spanish = 5;
    public const int LanguageCount = 6;

    /// <summary>Whether the index names one of the six languages.</summary>
    public static bool Speaks(int language) => language is >= 0 and < LanguageCount;

    public static readonly LocalisedText Next = new(
        fr: "Suivant",
        de: "Nächste",
        pt: "Próxima",
        it: "Prossimo",
        en: "Next",
        es: "Próximo");

    public static readonly LocalisedText Level = new(
        fr: "Niveau",
        de: "Eben",
        pt: "Nível",
        it: "Livello",
        en: "Level",
        es: "Nivel");

    public static readonly LocalisedText Score = new(
        fr: "Points",
        de: "Punkte",
        pt: "Pontos",
        it: "Punti",
        en: "Score",
        es: "Puntos");

    public static readonly LocalisedText GamePaused = new(
        fr: "Jeu en pause",
        de: "Spiel pausiert",
        pt: "Jogo pausado",
        it: "Gioco in pausa",
        en: "Game paused",
        es: "Juego pausado");

    public static readonly LocalisedText ProgressWillBeLost = new(
        fr: "Votre progression actuelle sera perdue!",
        de: "Ihr aktueller Fortschritt geht verloren!",
        pt: "Seu progresso atual será perdido!",
        it: "I tuoi progressi attuali andranno persi!",
        en: "Your current progress will be lost!",
        es: "¡Tu progreso actual se perderá!");

    public static readonly LocalisedText GameOver = new(
        fr: "Fin du jeu",
        de: "Ende des Spiels",
        pt: "Fim de jogo",
        it: "Fine del gioco",
        en: "Game over",
        es: "Fin del juego");

    public static readonly LocalisedText NewHighScore = new(
        fr: "Nouveau record!",
        de: "Neuer Highscore!",
        pt: "Novo recorde!",
        it: "Nuovo record!",
        en: "New high score!",
        es: "¡Nuevo record!");

    public static readonly LocalisedText YourBestScoreIs = new(
        fr: "Votre meilleur score est : ",
        de: "Ihre beste Punktzahl ist: ",
        pt: "Sua melhor pontuação é: ",
        it: "Il tuo miglior punteggio è: ",
        en: "Your best score is: ",
        es: "Tu mejor puntuación es: ");

    public static readonly LocalisedText IJustScored = new(
        fr: "Je viens de marquer ",
        de: "Ich habe gerade ",
        pt: "Acabei de marcar ",
        it: "Ho appena segnato ",
        en: "I just scored ",
        es: "¡Acabo de obtener ");

    public static readonly LocalisedText PointsPlayingKavdun = new(
        fr: " points en jouant à Kavdun ! Peux-tu faire mieux ?",
        de: " Punkte beim Spielen von Kavdun erzielt! Kannst du es besser?",
        pt: " pontos jogando Kavdun! Será que você consegue fazer melhor?",
        it: " punti giocando a Kavdun! Puoi fare di meglio?",
        en: " points playing Kavdun! Can you do better?",
        es: " puntos jugando a Kavdun! ¿Puedes hacerlo mejor?");

    public static readonly LocalisedText WantToEndTheGame = new(
        fr: "Voulez-vous terminer le jeu?",
        de: "Willst du das Spiel beenden?",
        pt: "Deseja encerrar o jogo?",
        it: "Vuoi terminare il gioco?",
        en: "Do you want to end the game?",
        es: "¿Quieres terminar el juego?");

    public static readonly LocalisedText SelectYourLanguage = new(
        fr: "Choisissez votre langue:",
        de: "Wähle deine Sprache:",
        pt: "Selecione o seu idioma:",
        it: "Seleziona la tua lingua:",
        en: "Select your language:",
        es: "Elige tu idioma:");

    public static readonly LocalisedText Language = new(
        fr: "Langue",
        de: "Sprache",
        pt: "Idioma",
        it: "Linguaggio",
        en: "Language",
        es: "Idioma");

    public static readonly LocalisedText Hi = new(
        fr: "Bonjour ",
        de: "Hallo ",
        pt: "Olá ",
        it: "Ciao ",
        en: "Hi ",
        es: "Hola ");

    public static readonly LocalisedText CommaYourBestScoreIs = new(
        fr: ", votre meilleur score est : ",
        de: ", ihre beste Punktzahl ist: ",
        pt: ", sua melhor pontuação é: ",
        it: ", il tuo miglior punteggio è: ",
        en: ", your best score is: ",
        es: ", tu mejor puntuación es: ");

    public static readonly LocalisedText GameDesign = new(
        fr: "Le design du jeu",
        de: "Spieldesign",
        pt: "Design de jogo",
        it: "Progettazione del gioco",
        en: "Game design",
        es: "Diseño de juego");

    public static readonly LocalisedText MusicAndSound = new(
        fr: "Musique et son",
        de: "Musik und Klang",
        pt: "Música e som",
        it: "Musica e suono",
        en: "Music and sound",
        es: "Musica y sonido");

    public static readonly LocalisedText Programmer = new(
        fr: "Programmeur",
        de: "Programmierer",
        pt: "Programador",
        it: "Programmatore",
        en: "Programmer",
        es: "Programador");

    public static readonly LocalisedText UxUi = new(
        fr: "UX / UI",
        de: "UX / UI",
        pt: "UX / UI",
        it: "UX / UI",
        en: "UX / UI",
        es: "UX / UI");

    public static readonly LocalisedText ArtDirection = new(
        fr: "Direction artistique",
        de: "Kunstrichtung",
        pt: "Direção de arte",
        it: "Direzione artistica",
        en: "Art direction",
        es: "Dirección artística");

    public static readonly LocalisedText EnterYourNickname = new(
        fr: "Entre ton surnom:",
        de: "Trage deinen Spitznamen ein:",
        pt: "Digite o seu apelido:",
        it: "Inserisci il tuo soprannome:",
        en: "Enter your nickname:",
        es: "Ingresa tu alias:");

    public static readonly LocalisedText SomethingWentWrong = new(
        fr: "Quelque chose s'est mal passé. Veuillez réessayer.",
        de: "Etwas ist schief gelaufen. Bitte versuche es erneut.",
        pt: "Algo saiu errado. Por favor tente novamente.",
        it: "Qualcosa è andato storto. Per favore riprova.",
        en: "Something went wrong. Please try again.",
        es: "Algo salió mal. Inténtalo de nuevo.");

    // the match controller's two lines: the warning when the rocks are due and the offer to continue a lost match
    public static readonly LocalisedText DangerWarning = new(
        fr: "FAIRE ATTENTION!",
        de: "IN ACHT NEHMEN!",
        pt: "CUIDADO!",
        it: "ATTENZIONE!",
        en: "BEWARE!",
        es: "TENER CUIDADO!");

    public static readonly LocalisedText ContinueOffer = new(
        fr: "Regardez une vidéo pour continuer ce match !",
        de: "Sehen Sie sich ein Video an, um dieses Spiel fortzusetzen!",
        pt: "Assista a um vídeo para continuar esta partida!",
        it: "Guarda un video per continuare questa partita!",
        en: "Watch a video to continue this match!",
        es: "¡Mira un video para continuar este partido!");

    // the replays: the title's page of the player's kept matches, and the viewer's notices when a match cannot be
    // shown; every line short enough for the card it sits on, broken where it would not fit
    public static readonly LocalisedText YourMatches = new(
        fr: "Tes parties",
        de: "Deine Spiele",
        pt: "Suas partidas",
        it: "Le tue partite",
        en: "Your matches",
        es: "Tus partidas");

    public static readonly LocalisedText LastScores = new(
        fr: "Les 20 derniers scores",
        de: "Die letzten 20 Punktzahlen",
        pt: "Últimas 20 pontuações",
        it: "Ultimi 20 punteggi",
        en: "Last 20 scores",
        es: "Últimas 20 puntuaciones");

    public static readonly LocalisedText Best = new(
        fr: "Meilleure",
        de: "Beste",
        pt: "Melhor",
        it: "Migliore",
        en: "Best",
        es: "Mejor");

    public static readonly LocalisedText Length = new(
        fr: "Durée",
        de: "Dauer",
        pt: "Duração",
        it: "Durata",
        en: "Length",
        es: "Duración");

    public static readonly LocalisedText Date = new(
        fr: "Date",
        de: "Datum",
        pt: "Data",
        it: "Data",
        en: "Date",
        es: "Fecha");

    public static readonly LocalisedText NoMatchesYet = new(
        fr: "Pas encore de partie.\nJoue !",
        de: "Noch keine Spiele.\nSpiel eins!",
        pt: "Nenhuma partida ainda.\nJogue uma!",
        it: "Ancora nessuna partita.\nGiocane una!",
        en: "No matches yet.\nPlay one!",
        es: "Aún no hay partidas.\n¡Juega una!");

    public static readonly LocalisedText ReplayDamaged = new(
        fr: "Ce fichier est endommagé,\nou ce n'est pas un replay.",
        de: "Diese Datei ist beschädigt\noder keine Aufzeichnung.",
        pt: "Este arquivo está danificado\nou não é um replay.",
        it: "Questo file è danneggiato\no non è un replay.",
        en: "This file is damaged,\nor it is not a replay.",
        es: "Este archivo está dañado\no no es una repetición.");

    public static readonly LocalisedText ReplayOtherVersion = new(
        fr: "Cette partie vient d'une\nautre version du jeu.",
        de: "Dieses Spiel wurde mit einer\nanderen Version aufgenommen.",
        pt: "Esta partida foi gravada por\noutra versão do jogo.",
        it: "Questa partita viene da\nun'altra versione del gioco.",
        en: "This match was recorded by\nanother version of the game.",
        es: "Esta partida se grabó con\notra versión del juego.");

    public static readonly LocalisedText ReplayNotAvailable = new(
        fr: "Le replay de cette partie\nn'est pas disponible.",
        de: "Die Aufzeichnung dieses\nSpiels ist nicht verfügbar.",
        pt: "O replay desta partida\nnão está disponível.",
        it: "Il replay di questa partita\nnon è disponibile.",
        en: "The replay of this match\nis not available.",
        es: "La repetición de esta partida\nno está disponible.");

    // the settings' switch that puts the mark of its colour on every piece
    public static readonly LocalisedText Symbols = new(
        fr: "Symboles",
        de: "Symbole",
        pt: "Símbolos",
        it: "Simboli",
        en: "Symbols",
        es: "Símbolos");

    // the words for the icons: a hint that comes up over an icon-only button after a short hover, and the settings
    // rows' names. Short ones, so each is written on two lines
    public static readonly LocalisedText HintPlay = new(fr: "Jouer", de: "Spielen", pt: "Jogar",
        it: "Gioca", en: "Play", es: "Jugar");
    public static readonly LocalisedText HintResume = new(fr: "Reprendre", de: "Fortsetzen", pt: "Continuar",
        it: "Riprendi", en: "Resume", es: "Reanudar");
    public static readonly LocalisedText HintPause = new(fr: "Pause", de: "Pause", pt: "Pausar",
        it: "Pausa", en: "Pause", es: "Pausa");
    public static readonly LocalisedText HintSettings = new(fr: "Réglages", de: "Einstellungen", pt: "Configurações",
        it: "Impostazioni", en: "Settings", es: "Ajustes");
    public static readonly LocalisedText HintQuitGame = new(fr: "Quitter le jeu", de: "Spiel beenden", pt: "Sair do jogo",
        it: "Esci dal gioco", en: "Quit the game", es: "Salir del juego");
    public static readonly LocalisedText HintToTitle = new(fr: "Retour à l'accueil", de: "Zurück zum Titel", pt: "Voltar ao início",
        it: "Torna al titolo", en: "Back to the title", es: "Volver al inicio");
    public static readonly LocalisedText HintBack = new(fr: "Retour", de: "Zurück", pt: "Voltar",
        it: "Indietro", en: "Back", es: "Volver");
    public static readonly LocalisedText HintYes = new(fr: "Oui", de: "Ja", pt: "Sim",
        it: "Sì", en: "Yes", es: "Sí");
    public static readonly LocalisedText HintNo = new(fr: "Non", de: "Nein", pt: "Não",
        it: "No", en: "No", es: "No");
    public static readonly LocalisedText HintKeepPlaying = new(fr: "Continuer à jouer", de: "Weiterspielen", pt: "Continuar jogando",
        it: "Continua a giocare", en: "Keep playing", es: "Seguir jugando");
    public static readonly LocalisedText HintConfirm = new(fr: "Valider", de: "Bestätigen", pt: "Confirmar",
        it: "Conferma", en: "Confirm", es: "Confirmar");
    public static readonly LocalisedText HintRanking = new(fr: "Classement", de: "Rangliste", pt: "Classificação",
        it: "Classifica", en: "Ranking", es: "Clasificación");
    public static readonly LocalisedText HintCredits = new(fr: "Crédits", de: "Mitwirkende", pt: "Créditos",
        it: "Riconoscimenti", en: "Credits", es: "Créditos");
    public static readonly LocalisedText HintShare = new(fr: "Partager", de: "Teilen", pt: "Compartilhar",
        it: "Condividi", en: "Share", es: "Compartir");
    public static readonly LocalisedText HintWatchAgain = new(fr: "Revoir la partie", de: "Spiel ansehen", pt: "Rever a partida",
        it: "Rivedi la partita", en: "Watch again", es: "Ver de nuevo");
    public static readonly LocalisedText HintWatchVideo = new(fr: "Regarder la vidéo", de: "Video ansehen", pt: "Assistir ao vídeo",
        it: "Guarda il video", en: "Watch the video", es: "Ver el video");
    public static readonly LocalisedText HintSlower = new(fr: "Plus lent", de: "Langsamer", pt: "Mais devagar",
        it: "Più lento", en: "Slower", es: "Más lento");
    public static readonly LocalisedText HintFaster = new(fr: "Plus vite", de: "Schneller", pt: "Mais rápido",
        it: "Più veloce", en: "Faster", es: "Más rápido");
    public static readonly LocalisedText HintStep = new(fr: "Image suivante", de: "Ein Bild weiter", pt: "Próximo quadro",
        it: "Fotogramma successivo", en: "One frame on", es: "Siguiente fotograma");
    public static readonly LocalisedText HintTurnOn = new(fr: "Activer", de: "Einschalten", pt: "Ligar",
        it: "Attiva", en: "Turn on", es: "Activar");
    public static readonly LocalisedText HintTurnOff = new(fr: "Désactiver", de: "Ausschalten", pt: "Desligar",
        it: "Disattiva", en: "Turn off", es: "Desactivar");

    // the settings rows, each named between its icon and its switch
    public static readonly LocalisedText Music = new(fr: "Musique", de: "Musik", pt: "Música",
        it: "Musica", en: "Music", es: "Música");
    public static readonly LocalisedText Sounds = new(fr: "Sons", de: "Geräusche", pt: "Sons",
        it: "Suoni", en: "Sounds", es: "Sonidos");
    public static readonly LocalisedText DarkMode = new(fr: "Mode sombre", de: "Dunkelmodus", pt: "Modo escuro",
        it: "Tema scuro", en: "Dark mode", es: "Modo oscuro");

    // the ranking page's heading, which says whose ranking it is, and its columns' captions (the score's is Score)
    public static readonly LocalisedText RankingHere = new(fr: "Classement de cet ordinateur", de: "Rangliste dieses Computers",
        pt: "Classificação deste computador", it: "Classifica di questo computer", en: "This computer's ranking", es: "Clasificación de este ordenador");
    public static readonly LocalisedText RankingOnline = new(fr: "Classement en ligne", de: "Online-Rangliste", pt: "Classificação online",
        it: "Classifica online", en: "Online ranking", es: "Clasificación en línea");
    public static readonly LocalisedText Place = new(fr: "Rang", de: "Platz", pt: "Posição",
        it: "Posto", en: "Place", es: "Puesto");
    public static readonly LocalisedText Player = new(fr: "Joueur", de: "Spieler", pt: "Jogador",
        it: "Giocatore", en: "Player", es: "Jugador");

    // the how-to-play page: its heading, the rules one to a picture, each broken to fit beside it, and the first
    // start's offer of the page
    public static readonly LocalisedText HowToPlay = new(
        fr: "Comment jouer",
        de: "So wird gespielt",
        pt: "Como jogar",
        it: "Come si gioca",
        en: "How to play",
        es: "Cómo jugar");
    public static readonly LocalisedText RulePickUp = new(
        fr: "Prends une pièce sans rien\ndessus et fais-la glisser\ncase par case.",
        de: "Nimm ein Teil, auf dem\nnichts liegt, und zieh es\nFeld für Feld.",
        pt: "Pegue uma peça sem nada\nem cima e arraste-a\numa casa por vez.",
        it: "Prendi un pezzo senza\nniente sopra e trascinalo\nuna casella alla volta.",
        en: "Pick up a piece with\nnothing on it and drag it\none cell at a time.",
        es: "Toma una pieza sin nada\nencima y arrástrala\ncasilla a casilla.");
    public static readonly LocalisedText RuleClear = new(
        fr: "Une pièce qui en touche\ndeux de sa couleur les fait\nsauter, tout le groupe avec.",
        de: "Berührt ein Teil zwei seiner\nFarbe, verschwinden sie,\nmit der ganzen Gruppe.",
        pt: "Uma peça que toca duas da\nsua cor as elimina,\ncom o grupo inteiro.",
        it: "Un pezzo che ne tocca due\ndel suo colore li elimina,\ncon tutto il gruppo.",
        en: "A piece that touches two\nof its colour clears them,\nand the whole group goes.",
        es: "Una pieza que toca dos de\nsu color las elimina,\ncon todo el grupo.");
    public static readonly LocalisedText RuleStones = new(
        fr: "Pierres et rocs partent avec\nle groupe qui les touche ;\nun roc ne bouge jamais.",
        de: "Steine und Felsen gehen mit\nder Gruppe daneben; Felsen\nlassen sich nie bewegen.",
        pt: "Pedras e rochas saem com o\ngrupo ao lado; uma rocha\nnunca pode ser movida.",
        it: "Pietre e rocce vanno via col\ngruppo accanto; una roccia\nnon si sposta mai.",
        en: "Stones and rocks go with\na clear beside them;\nrocks cannot be moved.",
        es: "Piedras y rocas se van con\nel grupo de al lado; una\nroca nunca se mueve.");
    public static readonly LocalisedText RuleTopRow = new(
        fr: "Quand la rangée du haut\nreste pleine, la partie\nest finie.",
        de: "Bleibt die oberste Reihe\nbelegt, ist das Spiel\nvorbei.",
        pt: "Quando a fileira de cima\nfica cheia, a partida\nacaba.",
        it: "Quando la fila in alto\nresta piena, la partita\nè finita.",
        en: "When the top row stays\nfull, the match is over.",
        es: "Cuando la fila de arriba\nqueda llena, la partida\nse acaba.");
    public static readonly LocalisedText HowToPlayOffer = new(
        fr: "Nouveau ? Vois comment jouer",
        de: "Neu hier? So wird gespielt",
        pt: "Novo aqui? Veja como jogar",
        it: "Nuovo? Guarda come si gioca",
        en: "New here? See how to play",
        es: "¿Nuevo? Mira cómo jugar");

    // the next start's offer of a match the window was closed on
    public static readonly LocalisedText ResumeOffer = new(
        fr: "Reprendre la partie\nque tu as quittée ?",
        de: "Das verlassene Spiel\nfortsetzen?",
        pt: "Continuar a partida\nque você deixou?",
        it: "Riprendere la partita\nche hai lasciato?",
        en: "Go on with the match\nyou left?",
        es: "¿Seguir con la partida\nque dejaste?");

    /// <summary>Every row, in table order.</summary>
    public static ImmutableArray<LocalisedText> All { get; } =
    [
        Next, Level, Score, GamePaused, ProgressWillBeLost, GameOver, NewHighScore, YourBestScoreIs, IJustScored,
        PointsPlayingKavdun, WantToEndTheGame, SelectYourLanguage, Language, Hi, CommaYourBestScoreIs, GameDesign,
        MusicAndSound, Programmer, UxUi, ArtDirection, EnterYourNickname, SomethingWentWrong, DangerWarning,
        ContinueOffer,
        YourMatches, LastScores, Best, Length, Date, NoMatchesYet, ReplayDamaged, ReplayOtherVersion, ReplayNotAvailable, Symbols,
        HintPlay, HintResume, HintPause, HintSettings, HintQuitGame, HintToTitle, HintBack, HintYes, HintNo, HintKeepPlaying, HintConfirm, HintRanking, HintCredits, HintShare, HintWatchAgain, HintWatchVideo, HintSlower, HintFaster, HintStep, HintTurnOn, HintTurnOff, Music, Sounds, DarkMode,
        RankingHere, RankingOnline, Place, Player,
        HowToPlay, RulePickUp, RuleClear, RuleStones, RuleTopRow, HowToPlayOffer, ResumeOffer,
        .. RaceTexts.All,
        ..Daily.All,
    ];

    /// <summary>Closes the short greeting in every language.</summary>
    public const string GreetingEnd = "!";

    /// <summary>A number as the player sees it: plain digits, never grouped, whatever the machine's culture.</summary>
    public static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The game-over panel's line: "Your best score is: " + best score.</summary>
    public static string? BestScoreLine(int language, int bestScore) =>
        Speaks(language) ? YourBestScoreIs.In(language) + Number(bestScore) : null;

    /// <summary>The boast that goes with a shared result: "I just scored " + score + " points playing Kavdun! …".</summary>
    public static string? ShareBoast(int language, int score) =>
        Speaks(language) ? IJustScored.In(language) + Number(score) + PointsPlayingKavdun.In(language) : null;

    /// <summary>The title screen's greeting once there is a best score: nickname + ", your best score is: " + best score.</summary>
    public static string? GreetingWithBestScore(int language, string nickname, int bestScore) =>
        Speaks(language) ? nickname + CommaYourBestScoreIs.In(language) + Number(bestScore) : null;

    /// <summary>The title screen's greeting before any best score: "Hi " + nickname + "!".</summary>
    public static string? ShortGreeting(int language, string nickname) =>
        Speaks(language) ? Hi.In(language) + nickname + GreetingEnd : null;

    /// <summary>Writes a wording into a text; with no wording (an unknown language) the text keeps what it shows.</summary>
    public static void Write(UiText? target, string? wording)
    {
        if (target != null && wording != null) target.Text = wording;
    }

    /// <summary>Writes a number that a text shows every frame, as a new string only when the number changed (or
    /// something else wrote over the text): <paramref name="shown"/> keeps the number last written and its string.</summary>
    public static void WriteNumber(UiText target, int value, ref (int Value, string? Text) shown)
    {
        if (value == shown.Value && ReferenceEquals(target.Text, shown.Text)) return;
        shown = (value, Number(value));
        target.Text = shown.Text;
    }
}
