using System.Globalization;

namespace Kavdun.Engine;

/// <summary>Keeps lines in memory, where tests can read them.</summary>
public sealed class MemoryDevLog : IDevLog
{
    private readonly List<string> lines = new();

    /// <summary>A copy taken now; later writes do not change it.</summary>
    public IReadOnlyList<string> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public void Write(string line)
    {
        lock (lines) lines.Add(line);
    }
}

/// <summary>Appends lines, each after an ISO-8601 UTC time, to a file. Logging must never take the game down,
/// so a line that cannot be written is dropped.</summary>
public sealed class FileDevLog(string path) : IDevLog
{
    private readonly string path = Path.GetFullPath(path);
    private readonly Lock gate = new();

    public void Write(string line)
    {
        string text = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " " + line + "\n";
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Opening per line holds no handle between lines: the file can be deleted or rotated while the
                // game runs, and nothing is left unflushed when it crashes.
                File.AppendAllText(path, text);
            }
            catch (Exception) { }
        }
    }
}

public sealed class StderrLog : IDevLog
{
    public static readonly StderrLog Instance = new();
    private StderrLog() { }

    public void Write(string line) => Console.Error.WriteLine(line);
}

/// <summary>Sends each line to every log given, in order.</summary>
public sealed class TeeLog(params IDevLog[] logs) : IDevLog
{
    public void Write(string line)
    {
        foreach (var log in logs) log.Write(line);
    }
}
