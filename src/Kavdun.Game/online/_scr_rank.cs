using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>
/// One row of the ranking: place, nickname and score, a trophy on the podium and a mark under the player's own
/// entry. It follows the theme on its own every frame, as the list can stay open across a change of theme.
/// </summary>
public sealed class _scr_rank : GameBehaviour
{
    public UiText name = null!;
    public UiText score = null!;
    public UiText pos = null!;
    public UiImage trophy = null!;
    public UiImage mark = null!;
    /// <summary>Whose entry this is, so the row can open the match behind its score.</summary>
    public string memberId = "";

    public void SetMyValues(string _name, int _score, int _pos)
    {
        name.Text = _name;
        score.Text = Texts.Number(_score);
        pos.Text = Texts.Number(_pos) + ".";
    }

    protected override void OnFrame()
    {
        var palette = _scr_startUp.Palette;
        if (palette.Length < 8) return;
        // the own entry sits on its mark, which is the same in both themes, so its words keep the light
        // theme's ink rather than following the theme
        var ink = mark.Enabled ? palette[7] : palette[7 - _scr_startUp.darkMode];
        name.Color = ink;
        score.Color = ink;
        pos.Color = ink;
        mark.Color = palette[3];
    }
}
