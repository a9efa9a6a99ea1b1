using System.Globalization;
using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// One match: the level and the score it chases, the fall speed, release pace, colours and stone and rock odds
/// that follow from the level, the bonus word, the danger counter, the camera shake and the end of the match with
/// the best score. Everything happens in the fixed step; the scene is loaded afresh for every match.
/// </summary>
public sealed class _scr_gameControl : Behaviour
{
    public int level;
    public int score;
    public int totalPieces;
    public int addScore;
    public float toNextLevel;
    public float toNextLevelBase;
    public SceneObject gameCamera = null!;
    public SceneObject[] OBJkavdun = new SceneObject[6];
    public bool[] kavdun = new bool[6];
    public int kavdunFull;
    public int kavdunBlink;
    public UiText dangerCounter = null!;
    public UiText watchReward = null!;
    public float dangerBlink;
    public float cameraShake;
    public float gravity;
    public float dropRange;
    public int rewardClearPieces;
    public int gameOver;
    public List<SceneObject> piecesInGame = new();
    public bool stopGameOver;
    public SceneObject pauseButton = null!;
    public SceneObject gameOverOBJ = null!;
    public SceneObject gameOverOptions = null!;
    public SceneObject reward = null!;
    public AudioClip levelUp = null!;
    public AudioClip kavdunComplete = null!;

    // by language index: French, German, Portuguese, Italian, English, Spanish
    private static readonly string[] DangerWarning =
        ["FAIRE ATTENTION!", "IN ACHT NEHMEN!", "CUIDADO!", "ATTENZIONE!", "BEWARE!", "TENER CUIDADO!"];

    private static readonly string[] ContinueOffer =
    [
        "Regardez une vidéo pour continuer ce match !",
        "Sehen Sie sich ein Video an, um dieses Spiel fortzusetzen!",
        "Assista a um vídeo para continuar esta partida!",
        "Guarda un video per continuare questa partita!",
        "Watch a video to continue this match!",
        "¡Mira un video para continuar este partido!",
    ];

    public void CameraShake(float _power) => cameraShake = _power;

    public void Reward() => rewardClearPieces = 1;

    public void Quit()
    {
        gameOver = 120;
        reward.SetActive(false);
    }

    protected override void OnStart()
    {
        _scr_startUp.firstPlayOnRun = true;
        level = 1;
        score = 0;
        kavdun = new bool[6];
        toNextLevel = 6f;
        toNextLevelBase = 6f;
        // the language cannot change during a match, so the offer's wording is settled once
        if (Localised(ContinueOffer) is { } offer) watchReward.Text = offer;
    }

    protected override void OnFixedStep()
    {
        var dispenser = World.Find("_obj_next")?.Get<_scr_next>();

        ShakeCamera();
        if (level == 1) _scr_startUp.extended = false;
        if (rewardClearPieces >= 1) ClearOutForContinue(dispenser);
        SetDifficulty(dispenser);
        ChaseScore();
        if (toNextLevel <= score) LevelUp(dispenser);
        OpenColours(dispenser);
        BonusWord(dispenser);
        DangerCounter(dispenser);
        if (gameOver >= 1) GameOverSequence(dispenser);
    }

    private void ShakeCamera()
    {
        float u = World.Random.Range(-0.25f, 0.25f);
        gameCamera.Position = new Vector3(-0.5f, 0.25f * u * cameraShake, -10f);
        if (cameraShake > 0f) cameraShake -= cameraShake / 5f;
    }

    private void ClearOutForContinue(_scr_next? dispenser)
    {
        reward.SetActive(false);
        pauseButton.SetActive(true);
        if (dispenser != null) dispenser.next = -200f;
        rewardClearPieces++;

        // the bottom five rows go one by one, ten steps apart, so the player sees the board sink
        World.FindAllWithTag("_tag_piece", piecesInGame);
        foreach (var piece in piecesInGame)
        {
            float y = piece.Position.Y;
            if ((y == -5f && rewardClearPieces > 10) || (y == -4f && rewardClearPieces > 20) ||
                (y == -3f && rewardClearPieces > 30) || (y == -2f && rewardClearPieces > 40) ||
                (y == -1f && rewardClearPieces > 50))
                World.Destroy(piece);
        }

        if (rewardClearPieces > 60)
        {
            rewardClearPieces = 0;
            gameOver = 0;
            _scr_startUp.extended = true;
        }
    }

    private void SetDifficulty(_scr_next? dispenser)
    {
        int L = Math.Clamp(level, 1, 100);
        gravity = (MathF.Pow(L, 1.4f) / 112f - MathF.Pow(L, 1.29f) / 111f + 1f) / 1.5f;
        dropRange = L / 18 + 2;
        if (dispenser == null) return;
        dispenser.stone = L / 3f;
        dispenser.rock = L / 20;
    }

    private void ChaseScore()
    {
        if (score < addScore) score += addScore - score > 4 ? 4 : 1;
    }

    private void LevelUp(_scr_next? dispenser)
    {
        int s = (int)(toNextLevelBase + level * 1.1f);
        toNextLevel += s;
        // the first two steps are pulled in so a new player meets the second colour and the stones early
        if (toNextLevel == 13f) toNextLevel = 12f;
        else if (toNextLevel == 20f) toNextLevel = 18f;
        level++;
        if (level >= 5 && dispenser != null) dispenser.dropDanger = 30;
        var hud = World.Find("_obj_HUD")?.Get<_scr_HUD>();
        if (hud != null) hud.levelUPBlink = 60;
        PlaySound(levelUp);
    }

    private void OpenColours(_scr_next? dispenser)
    {
        if (dispenser == null) return;
        var list = dispenser.colorList;
        if (level >= 1) list[0] = 0;
        if (level >= 2) list[1] = 1;
        if (level >= 5) list[2] = 2;
        if (level >= 13) list[3] = 3;
        if (level >= 34) list[4] = 4;
        if (level >= 89) list[5] = 8;
    }

    private void BonusWord(_scr_next? dispenser)
    {
        if (!kavdun.All(static k => k))
        {
            kavdunFull = 0;
            kavdunBlink = 0;
            ShowCollectedLetters();
            return;
        }

        // nothing new falls while the board clears itself
        if (dispenser != null) dispenser.next = 0f;
        kavdunFull++;
        if (kavdunFull == 1) PlaySound(kavdunComplete);

        if (kavdunFull < 80)
        {
            kavdunBlink++;
            if (kavdunBlink == 5) kavdunBlink = 0;
            ShowAllLetters(kavdunBlink <= 1);
        }
        else
        {
            kavdunBlink = 4;
            ShowAllLetters(false);
        }

        if (kavdunFull > 180)
        {
            Array.Clear(kavdun);
            kavdunFull = 0;
            ShowCollectedLetters();
        }
    }

    private void ShowAllLetters(bool shown)
    {
        foreach (var mark in OBJkavdun) mark?.SetActive(shown);
    }

    private void ShowCollectedLetters()
    {
        for (int i = 0; i < OBJkavdun.Length; i++) OBJkavdun[i]?.SetActive(kavdun[i]);
    }

    private void DangerCounter(_scr_next? dispenser)
    {
        int d = dispenser?.danger ?? int.MaxValue;
        if (d <= 5 && World.Find("_obj_floor") != null)
        {
            dangerBlink += 0.125f;
            // the closer the rocks, the faster the counter blinks
            float P = d == 0 ? 2.5f : 1.25f * d;
            if (dangerBlink > P) dangerBlink -= P;
            dangerCounter.Enabled = dangerBlink < P / 2f;
            if (d >= 1)
            {
                dangerCounter.FontSize = 300f;
                dangerCounter.Text = d.ToString(CultureInfo.InvariantCulture);
            }
            else
            {
                dangerCounter.FontSize = 100f;
                if (Localised(DangerWarning) is { } warning) dangerCounter.Text = warning;
            }
        }
        else
        {
            dangerCounter.Enabled = false;
            dangerBlink = 0f;
        }
    }

    private void GameOverSequence(_scr_next? dispenser)
    {
        if (dispenser != null) dispenser.next = -100f;

        if (gameOver <= 370)
        {
            // the continue offer is declined on the player's behalf: the match ends after its countdown
            if (gameOver == 119)
            {
                _scr_startUp.extended = true;
                Quit();
            }
            else gameOver++;
        }

        if (gameOver <= 120)
        {
            World.FindAllWithTag("_tag_piece", piecesInGame);
            stopGameOver = true;
            foreach (var piece in piecesInGame)
            {
                var m = piece.Get<_scr_pieceMovement>();
                if (m != null && piece.Position.Y == 4f && !m.drag && m.blockerD.IsAlive()) stopGameOver = false;
            }
            if (stopGameOver) gameOver = 0;
            return;
        }

        var panel = gameOverOBJ.Get<UiRect>()!;
        if (gameOver == 121)
        {
            World.Destroy(World.Find("_obj_floor"));
            pauseButton.SetActive(false);
            gameOverOBJ.SetActive(true);
            gameOverOptions.SetActive(false);
            panel.AnchoredPosition = new Vector2(0f, -1320f);
        }

        if (panel.AnchoredPosition.Y < 0f) panel.AnchoredPosition = new Vector2(0f, panel.AnchoredPosition.Y + 8f);

        if (gameOver == 370)
        {
            gameOverOptions.SetActive(true);
            if (score >= 1)
            {
                var newHighScore = gameOverOBJ.Get<_scr_gameOver>()?.newHighScore;
                if (_scr_startUp.highScore < score)
                {
                    if (newHighScore != null) newHighScore.Enabled = true;
                    _scr_startUp.highScore = score;
                    var prefs = World.Platform.Preferences;
                    prefs.SetInt("highScore", _scr_startUp.highScore);
                    prefs.Save();
                }
                else if (newHighScore != null) newHighScore.Enabled = false;
            }
        }
    }

    private void PlaySound(AudioClip clip) => World.Find("_obj_audio")?.Get<_scr_audio>()?.PlaySFX(clip, 1f);

    private static string? Localised(string[] wordings) =>
        _scr_startUp.LAnguage is >= 0 and <= 5 ? wordings[_scr_startUp.LAnguage] : null;
}
