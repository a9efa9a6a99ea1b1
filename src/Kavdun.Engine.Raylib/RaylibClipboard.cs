using RL = Raylib_cs.Raylib;

namespace Kavdun.Engine.Raylib;

/// <summary>The desktop's clipboard through the window; only usable on the thread that opened the window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get => RL.GetClipboardText_() ?? "";
        set => RL.SetClipboardText(value ?? "");
    }
}
