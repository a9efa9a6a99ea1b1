using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kavdun.Engine.Raylib;

/// <summary>
/// Sends raylib's own messages to the developer log instead of standard output, where they would drown the lines
/// a player might paste into a bug report.
/// </summary>
public static class RaylibLog
{
    private static readonly Lock Gate = new();
    private static IDevLog sink = NullLog.Instance;
    private static bool attached;

    /// <summary>Lines of raylib's that came since the last call; the audio check reads them to learn the backend.</summary>
    private static readonly List<string> Recent = new();

    public static unsafe void Attach(IDevLog log)
    {
        lock (Gate)
        {
            sink = log;
            if (attached) return;
            attached = true;
        }
        RL.SetTraceLogLevel(TraceLogLevel.Info);
        RL.SetTraceLogCallback(&OnMessage);
    }

    public static string[] TakeRecent()
    {
        lock (Gate)
        {
            var lines = Recent.ToArray();
            Recent.Clear();
            return lines;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Logging.GetLogMessage((nint)text, (nint)args);
            string line = "raylib " + LevelName(level) + ": " + message.TrimEnd();
            lock (Gate)
            {
                if (Recent.Count < 256) Recent.Add(line);
                sink.Write(line);
            }
        }
        catch
        {
            // an exception must not unwind into native code
        }
    }

    private static string LevelName(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Warning => "warning",
        TraceLogLevel.Error => "error",
        TraceLogLevel.Fatal => "fatal",
        TraceLogLevel.Debug => "debug",
        _ => "info",
    };
}
