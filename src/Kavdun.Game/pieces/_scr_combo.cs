using System.Globalization;
using System.Numerics;
using Kavdun.Engine;

namespace Kavdun.Game;

/// <summary>The running count of a cascade, shown where a principal piece went; it floats off ever faster.</summary>
public sealed class _scr_combo : GameBehaviour
{
    public int combo;
    internal UiText comboTXT = null!;
    internal UiText X = null!;
    private float timer;

    protected override void OnStart() => comboTXT.Text = combo.ToString(CultureInfo.InvariantCulture);

    protected override void OnFixedStep()
    {
        var ink = _scr_startUp.Palette[7 - _scr_startUp.darkMode];
        comboTXT.Color = ink;
        X.Color = ink;
        timer += 0.002f;
        var p = Object.Position;
        Object.Position = new Vector3(p.X, p.Y + timer, p.Z);
        // by then it is far above the board; the count has long been read
        if (timer > 1f) World.Destroy(Object);
    }
}
