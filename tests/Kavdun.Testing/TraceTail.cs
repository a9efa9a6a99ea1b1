using System.Text;

namespace Kavdun.Testing;

/// <summary>
/// The program's trace read as it grows: only the new bytes are read on each look, so a long run's trace costs
/// no more to follow at its end than at its start.
/// </summary>
public sealed class TraceTail(GameRun run, Func<bool> hasExited)
{
    private readonly List<string> lines = new();
    private long offset;

    public IReadOnlyList<string> Lines
    {
        get
        {
            Refresh();
            return lines;
        }
    }

    private void Refresh()
    {
        if (!File.Exists(run.TracePath)) return;
        using var s = new FileStream(run.TracePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (s.Length <= offset) return;
        s.Seek(offset, SeekOrigin.Begin);
        var buffer = new byte[s.Length - offset];
        int read = s.Read(buffer, 0, buffer.Length);
        // a line cut in the middle of a character waits for the rest of it, so only whole lines are decoded
        int end = Array.LastIndexOf(buffer, (byte)'\n', read - 1);
        if (end < 0) return;
        offset += end + 1;
        foreach (var line in Encoding.UTF8.GetString(buffer, 0, end).Split('\n'))
            if (line.Length > 0) lines.Add(line);
    }

    /// <summary>Waits for the game's <paramref name="visit"/>th load of <paramref name="scene"/> (for 30 seconds unless
    /// told otherwise); its trace line.</summary>
    public string WaitForScene(string scene, string what, int visit = 1, TimeSpan? timeout = null) =>
        WaitFor(l => l.Where(s => s.StartsWith($"scene name={scene} ", StringComparison.Ordinal)).Skip(visit - 1).FirstOrDefault(),
            timeout ?? TimeSpan.FromSeconds(30), what);

    /// <summary>Looks at the trace until the probe finds something; fails with the end of the trace when the time
    /// runs out or the game quits.</summary>
    public T WaitFor<T>(Func<IReadOnlyList<string>, T?> probe, TimeSpan timeout, string what) where T : class
    {
        var until = DateTime.UtcNow + timeout;
        while (true)
        {
            var found = probe(Lines);
            if (found != null) return found;
            if (hasExited() || DateTime.UtcNow > until)
            {
                var tail = lines.Where(l => !l.StartsWith("text ", StringComparison.Ordinal) && !l.EndsWith(" at=", StringComparison.Ordinal)).TakeLast(40);
                // and what the screen said last, which the tail leaves out
                int last = lines.FindLastIndex(l => l.StartsWith("texts ", StringComparison.Ordinal));
                var shown = last < 0 ? [] : lines.Skip(last + 1).TakeWhile(l => l.StartsWith("text ", StringComparison.Ordinal));
                throw new Xunit.Sdk.XunitException($"waited in vain for {what}; the trace ends:\n{string.Join('\n', tail)}\n" +
                    $"the last texts shown:\n{string.Join('\n', shown)}\nstderr:\n{run.Stderr}");
            }
            Thread.Sleep(30);
        }
    }
}
