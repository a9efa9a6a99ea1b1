using System.Collections.Immutable;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// The menu between matches: a set of pages shown and hidden by its buttons, the two nickname fields kept in
/// step with the player's nickname, the nickname entry until there is a nickname and the start control after,
/// and every text in the player's language, rewritten each frame so a new language shows at once. Its lists of
/// themed elements are painted when it starts and again at every change of theme.
/// </summary>
public sealed class _scr_tittleScreenMenu : GameBehaviour, IThemed
{
    public SceneObject mainMenu = null!;
    public SceneObject settings = null!;
    public SceneObject guitGame = null!;
    public SceneObject language = null!;
    public SceneObject gameCamera = null!;
    public SceneObject logo = null!;
    public SceneObject backButtonLanguage = null!;
    public SceneObject inputName = null!;
    public SceneObject startButton = null!;
    public SceneObject orvane = null!;
    public SceneObject creditsButton = null!;
    public SceneObject credits = null!;
    public SceneObject playButton = null!;
    public SceneObject playButtonADS = null!;
    public SceneObject howToPlay = null!;
    /// <summary>The card that offers the match the window was closed on.</summary>
    public SceneObject resumeOffer = null!;
    public UiText howToPlayOffer = null!;
    /// <summary>The first start's offer of the how-to-play page stands on the main page until it is taken or the
    /// title is left; it is never made again.</summary>
    public bool offerHowToPlay;
    /// <summary>The language page's buttons by language index.</summary>
    public UiButton?[] languageChoices = new UiButton?[Texts.LanguageCount];
    public SceneObject rankButton = null!;
    public SceneObject rank = null!;
    public SceneObject inputNameInSettings = null!;
    public UiText[] HUDElementsTextBlack = [];
    public UiText languageButtonText = null!;
    public UiText nicknamePlaceholder = null!;
    public UiText nickname = null!;
    public UiText nicknameInTittleScreen = null!;
    public UiImage[] HUDElementsImageBlack = [];
    public UiImage[] HUDElementsImageWhite = [];
    public SpriteRenderer[] HUDElementsSpriteBlack = [];
    public UiInputField playerNickname = null!;
    public UiInputField playerNicknameInTittleScreen = null!;
    public bool alreadyShowScores;
    public bool inSettings;
    public UiScrollbar scroll = null!;

    // where each text sits in HUDElementsTextBlack; the credits' people sit right after the role they are listed under
    public const int QuitQuestion = 0;
    public const int SelectLanguage = 1;
    public const int Greeting = 2;
    public const int StudioLine = 3;
    public const int Copyright = 4;
    public const int GameDesign = 5;
    public const int MusicAndSound = 8;
    public const int Programmer = 11;
    public const int UxUi = 13;
    public const int ArtDirection = 15;
    public const int EnterNickname = 18;
    public const int CreditsTitle = 19;
    public const int RankingError = 20;
    public const int RankingTitle = 21;
    public const int PlaceCaption = 22;
    public const int PlayerCaption = 23;
    public const int ScoreCaption = 24;
    /// <summary>The texts with a place of their own; the nickname fields' texts and the footer come after them.</summary>
    public const int PlacedTexts = 25;

    private static readonly ImmutableArray<int> CreditRoles = [GameDesign, MusicAndSound, Programmer, UxUi, ArtDirection];

    // the texts with fixed words; the greeting is made up from the player's nickname and best score
    private static readonly ImmutableArray<(int Place, LocalisedText Wording)> Wordings =
    [
        (QuitQuestion, Texts.WantToEndTheGame), (SelectLanguage, Texts.SelectYourLanguage),
        (GameDesign, Texts.GameDesign), (MusicAndSound, Texts.MusicAndSound), (Programmer, Texts.Programmer),
        (UxUi, Texts.UxUi), (ArtDirection, Texts.ArtDirection), (EnterNickname, Texts.EnterYourNickname),
        (RankingError, Texts.SomethingWentWrong), (PlaceCaption, Texts.Place), (PlayerCaption, Texts.Player),
        (ScoreCaption, Texts.Score),
    ];

    private readonly SceneLink<_scr_logo> logoAnimation;
    // the ranking is asked through what it offers the title, whichever behaviour of the object offers it
    private readonly SceneLink<Component> leaderboard;

    public _scr_tittleScreenMenu()
    {
        logoAnimation = new SceneLink<_scr_logo>(this, ObjectNames.Logo);
        leaderboard = new SceneLink<Component>(this, ObjectNames.Leaderboard);
    }

    protected override void OnStart()
    {
        playerNickname.Text = _scr_startUp.playerName;
        playerNicknameInTittleScreen.Text = _scr_startUp.playerName;
        SetHUDElementsColor();

        if (_scr_startUp.firstPlay == 1)
        {
            logo.SetActive(false);
            mainMenu.SetActive(false);
            creditsButton.SetActive(false);
            Language();
            // the very first choice of a language cannot be skipped
            backButtonLanguage.SetActive(false);
        }

        // a match the window was closed on: the player may go on with it, or let it go
        if (_scr_startUp.firstPlay != 1 && World.Platform.GetService<ISuspendedMatch>() is { Waiting: not null })
            resumeOffer.SetActive(true);

        if (_scr_startUp.firstPlayOnRun)
        {
            playButtonADS.SetActive(true);
            playButton.SetActive(false);
        }

        // a player number drawn on a first start becomes this player's for good from here
        var prefs = World.Platform.Preferences;
        prefs.SetInt("secretID", _scr_startUp.secretID);
        prefs.Save();
    }

    public void SetHUDElementsColor() => Theme.Paint(World, gameCamera,
        ink: [.. HUDElementsTextBlack, .. HUDElementsImageBlack, .. HUDElementsSpriteBlack], page: HUDElementsImageWhite);

    void IThemed.ThemeChanged() => SetHUDElementsColor();

    protected override void OnFrame()
    {
        KeepNicknamesInStep();
        EntryOrStart();

        var palette = _scr_startUp.Palette;
        if (palette.Length > 3)
            foreach (int role in CreditRoles)
                if (Element(role) is { } t) t.Color = palette[3];

        int lang = _scr_startUp.LAnguage;
        if (!Texts.Speaks(lang)) return;
        foreach (var (place, wording) in Wordings) Texts.Write(Element(place), wording.In(lang));
        // whose ranking it is: one kept on this computer holds only the matches played here
        Texts.Write(Element(RankingTitle), (World.Options().LocalRanking ? Texts.RankingHere : Texts.RankingOnline).In(lang));
        Texts.Write(languageButtonText, Texts.Language.In(lang));
        Texts.Write(howToPlayOffer, Texts.HowToPlayOffer.In(lang));
        if (resumeOffer.ActiveSelf) Texts.Write(resumeOffer.FindChild("question")?.Get<UiText>(), Texts.ResumeOffer.In(lang));
        howToPlayOffer.Enabled = offerHowToPlay;

        // the greeting with a best score uses the nickname already taken, so typing does not shake it
        if (_scr_startUp.highScore >= 1)
            Texts.Write(Element(Greeting), Texts.GreetingWithBestScore(lang, _scr_startUp.playerName, _scr_startUp.highScore));
        else if (!IsBlank(_scr_startUp.playerName) && !playerNicknameInTittleScreen.IsFocused)
            Texts.Write(Element(Greeting), Texts.ShortGreeting(lang, _scr_startUp.playerName));
    }

    /// <summary>
    /// A field that is not being edited hands its nickname on to the other field, unless it was left blank: then
    /// the nickname it had comes back, so once there is a nickname it can never be emptied. The fields' own
    /// texts are read, not what they display, which carries the caret and is a frame behind.
    /// </summary>
    private void KeepNicknamesInStep()
    {
        if (inSettings)
        {
            if (playerNickname.IsFocused) return;
            if (IsBlank(playerNickname.Text)) playerNickname.Text = _scr_startUp.playerName;
            else
            {
                // a space typed last was waiting for a next word that never came
                _scr_startUp.playerName = playerNickname.Text = playerNickname.Text.TrimEnd();
                playerNicknameInTittleScreen.Text = playerNickname.Text;
            }
        }
        else
        {
            if (playerNicknameInTittleScreen.IsFocused) return;
            if (IsBlank(playerNicknameInTittleScreen.Text)) playerNicknameInTittleScreen.Text = _scr_startUp.playerName;
            else
            {
                _scr_startUp.playerName = playerNicknameInTittleScreen.Text = playerNicknameInTittleScreen.Text.TrimEnd();
                playerNickname.Text = playerNicknameInTittleScreen.Text;
            }
        }
    }

    private void EntryOrStart()
    {
        if (IsBlank(_scr_startUp.playerName))
        {
            inputName.SetActive(true);
            startButton.SetActive(false);
            if (!playerNickname.IsFocused && !inSettings) inputNameInSettings.SetActive(false);
        }
        else if (!playerNicknameInTittleScreen.IsFocused)
        {
            // the nickname just given: the next thing to do is to play, so the keys' ring goes there
            if (inputName.ActiveSelf) SuggestPlay();
            // the entry stays while it is being typed in, so it does not vanish under the player's fingers
            inputName.SetActive(false);
            startButton.SetActive(true);
        }
    }

    public void StartGame()
    {
        var prefs = World.Platform.Preferences;
        prefs.SetString("playerName", _scr_startUp.playerName);
        prefs.Save();
        World.LoadScene(KavdunGame.GameplayScene);
    }

    public void Settings()
    {
        settings.SetActive(true);
        mainMenu.SetActive(false);
        creditsButton.SetActive(false);
        rankButton.SetActive(false);
        inSettings = true;
    }

    public void Credits()
    {
        logo.SetActive(false);
        credits.SetActive(true);
        mainMenu.SetActive(false);
        SetGreetingShown(false);
        creditsButton.SetActive(false);
        rankButton.SetActive(false);
    }

    public void QuitGame()
    {
        guitGame.SetActive(true);
        mainMenu.SetActive(false);
        creditsButton.SetActive(false);
        rankButton.SetActive(false);
    }

    public void Quit() => World.Quit();

    /// <summary>Makes room for a page of its own over the title (the kept matches, the day's match): the logo, the
    /// menu, the greeting and the credits and ranking buttons go.</summary>
    public void LeaveForPage()
    {
        logo.SetActive(false);
        mainMenu.SetActive(false);
        creditsButton.SetActive(false);
        rankButton.SetActive(false);
        SetGreetingShown(false);
    }

    /// <summary>Back from such a page: the main menu, and the ranking button with it.</summary>
    public void BackFromPage()
    {
        MainMenu();
        rankButton.SetActive(true);
    }

    public void MainMenu()
    {
        logo.SetActive(true);
        guitGame.SetActive(false);
        settings.SetActive(false);
        mainMenu.SetActive(true);
        credits.SetActive(false);
        // before the logo has finished, its info is not there yet to lead to the credits
        if (logoAnimation.Get() is { anima: >= 150 }) creditsButton.SetActive(true);
        SetGreetingShown(true);
        rank.SetActive(false);
        inSettings = false;

        var prefs = World.Platform.Preferences;
        prefs.SetString("playerName", _scr_startUp.playerName);
        prefs.Save();
    }

    private void SuggestPlay()
    {
        var play = playButtonADS.ActiveSelf ? playButtonADS : playButton;
        if (play.Get<UiButton>() is { } button) World.Navigation.Suggest(button);
    }

    public void GoOnWithLeftMatch()
    {
        var kept = World.Platform.GetService<ISuspendedMatch>();
        if (kept?.Waiting is { } left) MatchResume.Request(World, left);
        kept?.Forget();
        resumeOffer.SetActive(false);
    }

    public void ForgetLeftMatch()
    {
        World.Platform.GetService<ISuspendedMatch>()?.Forget();
        resumeOffer.SetActive(false);
    }

    public void OpenHowToPlay()
    {
        offerHowToPlay = false;
        howToPlay.SetActive(true);
    }

    public void CloseHowToPlay() => howToPlay.SetActive(false);

    public void Language()
    {
        // the list puts forward the language the game speaks now, the one a first start guessed
        if (Texts.Speaks(_scr_startUp.LAnguage) && languageChoices[_scr_startUp.LAnguage] is { } current)
            World.Navigation.Suggest(current);
        logo.SetActive(false);
        language.SetActive(true);
        settings.SetActive(false);
        SetGreetingShown(false);
        orvane.SetActive(false);
        backButtonLanguage.SetActive(true);
    }

    public void BackFromLanguage()
    {
        credits.SetActive(false);
        language.SetActive(false);
        settings.SetActive(true);
        SetGreetingShown(true);
        orvane.SetActive(true);
        logo.SetActive(true);
    }

    public void Rank()
    {
        logo.SetActive(false);
        mainMenu.SetActive(false);
        creditsButton.SetActive(false);
        rankButton.SetActive(false);
        rank.SetActive(true);
        // one list per visit: the ranking changes slowly and each request costs the player a wait
        if (!alreadyShowScores)
        {
            leaderboard.Object?.Get<IScoreList>()?.ShowScores();
            alreadyShowScores = true;
        }
        scroll.Value = 1f;
    }

    public void SetLanguage(int _languageSet)
    {
        _scr_startUp.LAnguage = _languageSet;
        var prefs = World.Platform.Preferences;
        prefs.SetInt("LAnguage", _languageSet);

        logo.SetActive(true);
        language.SetActive(false);
        settings.SetActive(true);
        SetGreetingShown(true);
        orvane.SetActive(true);

        if (_scr_startUp.firstPlay == 1)
        {
            offerHowToPlay = true;
            MainMenu();
            _scr_startUp.firstPlay = 0;
            prefs.SetInt("firstPlay", 0);
            prefs.SetInt("secretID", _scr_startUp.secretID);
        }
        prefs.Save();
    }

    private void SetGreetingShown(bool shown)
    {
        if (Element(Greeting) is { } t) t.Enabled = shown;
    }

    // a list too short for an element leaves that element alone rather than stopping the menu
    private UiText? Element(int index) => index < HUDElementsTextBlack.Length ? HUDElementsTextBlack[index] : null;

    private static bool IsBlank(string? text) => string.IsNullOrWhiteSpace(text);
}

/// <summary>What the title screen asks of the online ranking: fetch the list and fill the ranking page.</summary>
public interface IScoreList
{
    void ShowScores();
}
