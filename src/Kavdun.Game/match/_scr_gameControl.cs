using System.Globalization;
using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// One match: the level and the score it chases, the fall speed, release pace, colours and stone and rock odds
/// that follow from the level, the bonus word, the danger counter, the camera shake and the end of the match with
/// the best score. Everything happens in the fixed step; the scene is loaded afresh for every match.
/// </summary>
public sealed class _scr_gameControl : GameBehaviour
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

    private Rng? shake;
    private SceneLink<_scr_next>? dispenserLink;
    private SceneLink<_scr_HUD>? hudLink;
    private SceneLink<Component>? floorLink;
    private SceneLink<_scr_audio>? audioLink;

    public void CameraShake(float _power) => cameraShake = _power;

    public void Reward() => rewardClearPieces = MatchTiming.ClearOutStarts;

    public void Quit()
    {
        gameOver = MatchTiming.Quit;
        reward.SetActive(false);
    }

    /// <summary>A piece has come to rest in the top row: the end starts counting, unless it already is.</summary>
    public void StartGameOver()
    {
        if (gameOver == MatchTiming.NotOver) gameOver = MatchTiming.CountStarts;
    }

    /// <summary>Something clears: the end is called off, however far it had been counted.</summary>
    public void CancelGameOver() => gameOver = MatchTiming.NotOver;

    /// <summary>The end is near enough that no piece may be held any more.</summary>
    public bool HoldReleases => gameOver > MatchTiming.LastHold;

    /// <summary>The end is settled: every piece falls at full speed.</summary>
    public bool IsEnding => gameOver > MatchTiming.OfferDeclined;

    /// <summary>The bonus word has been shown long enough: everything on the board goes.</summary>
    public bool WordClearsBoard => kavdunFull == MatchTiming.WordClearsBoard;

    protected override void OnStart()
    {
        _scr_startUp.firstPlayOnRun = true;
        level = 1;
        score = 0;
        kavdun = new bool[6];
        toNextLevel = 6f;
        toNextLevelBase = 6f;
        // the language cannot change during a match, so the offer's wording is settled once
        if (Texts.ContinueOffer.In(_scr_startUp.LAnguage) is { } offer) watchReward.Text = offer;
    }

    protected override void OnFixedStep()
    {
        var dispenser = Dispenser;

        ShakeCamera();
        if (level == 1) _scr_startUp.extended = false;
        if (rewardClearPieces >= MatchTiming.ClearOutStarts) ClearOutForContinue(dispenser);
        SetDifficulty(dispenser);
        ChaseScore();
        if (toNextLevel <= score) LevelUp(dispenser);
        OpenColours(dispenser);
        BonusWord(dispenser);
        DangerCounter(dispenser);
        if (gameOver >= MatchTiming.CountStarts) GameOverSequence(dispenser);
    }

    private void ShakeCamera()
    {
        // a generator of its own: the shake only moves the picture, but the pointer is read through the camera
        float u = (shake ??= MatchDice.Of(World).Shake).Range(-0.25f, 0.25f);
        gameCamera.Position = new Vector3(Board.MiddleX, 0.25f * u * cameraShake, -10f);
        if (cameraShake > 0f) cameraShake -= cameraShake / 5f;
    }

    private void ClearOutForContinue(_scr_next? dispenser)
    {
        reward.SetActive(false);
        pauseButton.SetActive(true);
        dispenser?.HoldBackForNewRun();
        rewardClearPieces++;

        // the bottom rows go one by one, so the player sees the board sink
        World.FindAllWithTag(Tags.Piece, piecesInGame);
        foreach (var piece in piecesInGame)
            if (ClearedOut(piece.Position.Y)) World.Destroy(piece);

        if (rewardClearPieces > MatchTiming.ClearOutEnds)
        {
            rewardClearPieces = 0;
            gameOver = MatchTiming.NotOver;
            _scr_startUp.extended = true;
        }
    }

    private bool ClearedOut(float y)
    {
        for (int row = 0; row < MatchTiming.ClearOutRows; row++)
            if (y == Board.BottomRow + row) return rewardClearPieces > (row + 1) * MatchTiming.ClearOutRowSteps;
        return false;
    }

    private void SetDifficulty(_scr_next? dispenser)
    {
        int L = Math.Clamp(level, 1, 100);
        gravity = (Power(L, 1.4f) / 112f - Power(L, 1.29f) / 111f + 1f) / 1.5f;
        dropRange = L / 18 + 2;
        if (dispenser == null) return;
        dispenser.stone = L / 3f;
        dispenser.rock = L / 20;
    }

    /// <summary>The power in 32 bits, as every machine gives it: worked out in double precision and rounded once.
    /// MathF.Pow is the platform's own, and two platforms may round a power differently in its last bit; the
    /// double's error is far too small to move a rounding to float for any of the levels.</summary>
    private static float Power(int x, float y) => (float)Math.Pow(x, y);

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
        if (level >= 5) dispenser?.StartRockRows();
        var hud = Hud;
        if (hud != null) hud.levelUPBlink = MatchTiming.LevelUpBlink;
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
        dispenser?.HoldAtPreview();
        kavdunFull++;
        if (kavdunFull == 1) PlaySound(kavdunComplete);

        if (kavdunFull < MatchTiming.WordStopsBlinking)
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

        if (kavdunFull > MatchTiming.WordEnds)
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
        if (d <= MatchTiming.DangerShown && Floor.Object != null)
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
                if (Texts.DangerWarning.In(_scr_startUp.LAnguage) is { } warning) dangerCounter.Text = warning;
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
        dispenser?.HoldBack();

        if (gameOver <= MatchTiming.Result)
        {
            // the continue offer is declined on the player's behalf: the match ends after its countdown
            if (gameOver == MatchTiming.OfferDeclined)
            {
                _scr_startUp.extended = true;
                Quit();
            }
            else gameOver++;
        }

        if (gameOver <= MatchTiming.Quit)
        {
            World.FindAllWithTag(Tags.Piece, piecesInGame);
            stopGameOver = true;
            foreach (var piece in piecesInGame)
            {
                var m = piece.Get<_scr_pieceMovement>();
                if (m != null && piece.Position.Y == Board.TopRow && !m.drag && m.blockerD.IsAlive()) stopGameOver = false;
            }
            if (stopGameOver) gameOver = MatchTiming.NotOver;
            return;
        }

        var panel = gameOverOBJ.Get<UiRect>()!;
        if (gameOver == MatchTiming.PanelRises)
        {
            World.Destroy(Floor.Object);
            pauseButton.SetActive(false);
            gameOverOBJ.SetActive(true);
            gameOverOptions.SetActive(false);
            panel.AnchoredPosition = new Vector2(0f, -1320f);
        }

        if (panel.AnchoredPosition.Y < 0f) panel.AnchoredPosition = new Vector2(0f, panel.AnchoredPosition.Y + 8f);

        if (gameOver == MatchTiming.Result)
        {
            gameOverOptions.SetActive(true);
            if (score >= 1)
            {
                var newHighScore = gameOverOBJ.Get<_scr_gameOver>()?.newHighScore;
                // the day's match has its own board: its score is not the ordinary best, whose replay anyone can watch
                if (_scr_startUp.highScore < score && DailyMatch.Of(World) == null)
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

    private _scr_next? Dispenser => (dispenserLink ??= new(this, ObjectNames.Next)).Get();

    private _scr_HUD? Hud => (hudLink ??= new(this, ObjectNames.HUD)).Get();

    private SceneLink<Component> Floor => floorLink ??= new(this, ObjectNames.Floor);

    private void PlaySound(AudioClip clip) => (audioLink ??= new(this, ObjectNames.Audio)).Get()?.PlaySFX(clip, 1f);
}
