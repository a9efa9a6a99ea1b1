namespace Kavdun.Game;

/// <summary>The names the behaviours find the scenes' objects by. The scenes give these names to the objects they
/// build; a test checks that each one is there, so a renamed object fails there instead of quietly switching a
/// feature off.</summary>
public static class ObjectNames
{
    public const string GameControl = "_obj_gameControl";
    public const string Next = "_obj_next";
    public const string Tutorial = "_obj_tutorial";
    public const string HUD = "_obj_HUD";
    public const string Floor = "_obj_floor";
    public const string Audio = "_obj_audio";
    public const string MainMenu = "_obj_mainMenu";
    public const string Logo = "_obj_logo";
    public const string Leaderboard = "_obj_leaderboard";
    /// <summary>The container of the ranking's rows.</summary>
    public const string Players = "players";
    /// <summary>The title's main page; while it is there the logo shows its info.</summary>
    public const string Principal = "principal";
    /// <summary>The continue offer's button, which carries the rewarded advert's initialiser.</summary>
    public const string RewardButton = "_pref_button_reward";
    /// <summary>The match's pause button in the corner.</summary>
    public const string PauseButton = "_obj_pauseButton";
}

/// <summary>The tags the rules find objects by.</summary>
public static class Tags
{
    public const string Piece = "_tag_piece";
    public const string Blocker = "_tag_blocker";
    /// <summary>One-shot sound objects, which live on across a load until they have played.</summary>
    public const string Sfx = "_tag_sfx";
}
