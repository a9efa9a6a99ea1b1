using System.Numerics;
using Kavdun.Engine;
using Kavdun.Game;

namespace Kavdun.Game.Tests.Title;

/// <summary>The title scene reached the way a player reaches it, through the boot, with a few ways to press
/// its buttons and type into its fields as a player would.</summary>
internal sealed class TitleHost
{
    public readonly HeadlessHost Host;
    public readonly MemoryPreferenceStore Prefs;

    private TitleHost(HeadlessHost host, MemoryPreferenceStore prefs)
    {
        Host = host;
        Prefs = prefs;
    }

    /// <summary>A player who has chosen a language before, with a nickname and a best score.</summary>
    public static MemoryPreferenceStore Returning(string name = "Ana", int highScore = 0, int language = Texts.English)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("firstPlay", 0);
        prefs.SetInt("LAnguage", language);
        prefs.SetString("playerName", name);
        prefs.SetInt("highScore", highScore);
        return prefs;
    }

    /// <param name="beforeTitle">Runs after the boot has begun and before the title scene loads: where a test plugs
    /// in the services the desktop would have registered by then.</param>
    public static TitleHost Start(MemoryPreferenceStore? prefs = null, Action<HeadlessHost>? beforeTitle = null)
    {
        prefs ??= new MemoryPreferenceStore();
        var host = GameHost.Boot(prefs);
        beforeTitle?.Invoke(host);
        host.Step(201);
        // the scene's first frame: starts run, the menu writes its texts
        host.Step();
        return new TitleHost(host, prefs);
    }

    public _scr_tittleScreenMenu Menu => Host.Get<_scr_tittleScreenMenu>(ObjectNames.MainMenu);
    public _scr_logo Logo => Host.Get<_scr_logo>(ObjectNames.Logo);
    public string Greeting => Menu.HUDElementsTextBlack[_scr_tittleScreenMenu.Greeting].Text;

    public void Click(SceneObject o)
    {
        Assert.True(o.ActiveInHierarchy, $"{o.Name} is not on screen");
        Host.ClickCanvas(o.Get<UiRect>()!.Center);
    }

    public void Click(SceneObject page, string child) => Click(page.FindChild(child) ?? throw new InvalidOperationException(child));

    /// <summary>Focuses the field with a press, types, and ends the edit with Enter.</summary>
    public void TypeInto(UiInputField field, string text, bool clearFirst = false, bool finish = true)
    {
        Click(field.Object);
        Assert.True(field.IsFocused);
        if (clearFirst)
            for (int i = field.Text.Length; i > 0; i--)
            {
                Host.PressKey(Key.Backspace);
                Host.Frame();
            }
        Host.Type(text);
        Host.Frame();
        if (!finish) return;
        Host.PressKey(Key.Enter);
        Host.Frame();
    }

    public static Vector2 At(SceneObject o) => new(o.Position.X, o.Position.Y);
}
