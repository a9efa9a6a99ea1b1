/*
 * Picks one action from the command line and returns its exit code; the font check is matched
 * before the settings are parsed, so that helper process never reaches them.
 */
using Kavdun.Desktop;
using Kavdun.Engine;

// the program checking a font file for the game (see FontCheck)
if (args is [FontCheck.Flag, var fontPath]) return FontCheck.Run(fontPath);

var folders = UserFolders.Current;
switch (DesktopSettings.Parse(args, Environment.GetEnvironmentVariable, folders))
{
    case DesktopSettings.ShowHelp:
        Console.Out.Write(DesktopSettings.HelpText(folders));
        return 0;
    case DesktopSettings.ShowVersion:
        Console.Out.WriteLine("kavdun " + Kavdun.Game.KavdunGame.Version);
        return 0;
    case DesktopSettings.Invalid bad:
        Console.Error.WriteLine(bad.Message);
        return 2;
    // Has to come before the plain Run case, which matches with or without a VerifyPath.
    case DesktopSettings.Run { Settings.VerifyPath: { } replay }:
        return DesktopVerify.Run(replay, Console.Out, Console.Error);
    case DesktopSettings.Run run:
        return new DesktopGame(run.Settings, folders).Run();
    default:
        return 1;
}
