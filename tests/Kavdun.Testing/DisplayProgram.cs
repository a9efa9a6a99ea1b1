using System.Diagnostics;

namespace Kavdun.Testing;

/// <summary>
/// Another program on a test's private display beside the game: a window manager, or a window that takes the
/// focus from the game's as a click on another program would. Its files live in the given folder, never in the
/// home of whoever runs the tests.
/// </summary>
public sealed class DisplayProgram : IDisposable
{
    private readonly Process process;

    /// <summary>The program's window, for those that have one.</summary>
    public string WindowId { get; private init; } = "";

    private DisplayProgram(Process process) => this.process = process;

    /// <summary>A small stacking window manager: it minimises, restores and moves the focus as a desktop does.
    /// Ready once it has claimed the screen.</summary>
    public static DisplayProgram WindowManager(string display, string folder)
    {
        var wm = Start(display, folder, Tools.Require("openbox", "openbox"), "--sm-disable");
        var xprop = Tools.Require("xprop", "x11-utils");
        WaitFor(() => Tools.Run(xprop, display, "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal),
            wm, "the window manager to take the screen");
        return wm;
    }

    /// <summary>A small window of another program, titled "other".</summary>
    public static DisplayProgram OtherWindow(string display, string folder)
    {
        var xdotool = Tools.Require("xdotool", "xdotool");
        var other = Start(display, folder, Tools.Require("xmessage", "x11-utils"), "-title", "other", "another program");
        string id = "";
        WaitFor(() =>
        {
            try
            {
                id = Tools.Run(xdotool, display, "search", "--name", "^other$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault()?.Trim() ?? "";
            }
            catch (InvalidOperationException)
            {
                // xdotool fails while no window matches yet
            }
            return id.Length > 0;
        }, other, "the other program's window");
        return new DisplayProgram(other.process) { WindowId = id };
    }

    private static DisplayProgram Start(string display, string folder, string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        ChildProcess.KeepApart(psi, folder, display);
        var p = Process.Start(psi)!;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new DisplayProgram(p);
    }

    private static void WaitFor(Func<bool> done, DisplayProgram program, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (program.process.HasExited || DateTime.UtcNow > until)
            {
                program.Dispose();
                throw new Xunit.Sdk.XunitException("waited in vain for " + what);
            }
            Thread.Sleep(30);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        finally
        {
            process.Dispose();
        }
    }
}
