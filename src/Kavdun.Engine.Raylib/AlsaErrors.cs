using System.Runtime.InteropServices;

namespace Kavdun.Engine.Raylib;

/// <summary>
/// ALSA's library prints every failed step of opening a device to the terminal, some thirty lines on a machine
/// with no sound card, before the game goes on in silence anyway. Its error handler is set to one that says
/// nothing; whether sound plays is then told once, by the game's own audio status.
/// </summary>
internal static unsafe partial class AlsaErrors
{
    private static bool quiet;

    public static void Silence()
    {
        if (quiet || !OperatingSystem.IsLinux()) return;
        try
        {
            _ = snd_lib_error_set_handler(&Ignore);
            quiet = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no ALSA on this machine: nothing will print, and the audio falls back by itself
        }
    }

    /// <summary>Takes the first of the handler's arguments (file, line, function, error, format, ...) and
    /// ignores them all; the arguments after the format are read by no one.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);
}
