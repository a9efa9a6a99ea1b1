using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Kavdun.Bench.Window;

/// <summary>The wall clock, the CPU time of the calling thread, and the process's peak memory.</summary>
public static class Clocks
{
    private const int ThreadCpuClock = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static long Now => Stopwatch.GetTimestamp();

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>CPU time this thread has used, in nanoseconds; 0 where the system cannot tell.</summary>
    public static long ThreadCpuNs()
    {
        if (!OperatingSystem.IsLinux() || ClockGetTime(ThreadCpuClock, out var t) != 0) return 0;
        return t.Seconds * 1_000_000_000L + t.Nanoseconds;
    }

    /// <summary>The most memory the process has held at once, in KiB; -1 where the system does not say.</summary>
    public static long PeakMemoryKb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return -1;
    }
}

/// <summary>Frame times kept in a buffer made up front, so recording allocates nothing while it is measured.</summary>
public sealed class Samples(int capacity)
{
    private readonly double[] values = new double[capacity];

    public int Count { get; private set; }

    public void Add(double v)
    {
        if (Count < values.Length) values[Count++] = v;
    }

    public double Mean => Count == 0 ? 0 : values.AsSpan(0, Count).ToArray().Average();
    public double Max => Count == 0 ? 0 : values.AsSpan(0, Count).ToArray().Max();

    /// <summary>The value below which <paramref name="share"/> of the samples lie (nearest rank).</summary>
    public double Percentile(double share)
    {
        if (Count == 0) return 0;
        var sorted = values.AsSpan(0, Count).ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(share * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public double Median => Percentile(0.5);

    public int CountOver(double limit)
    {
        int n = 0;
        for (int i = 0; i < Count; i++) if (values[i] > limit) n++;
        return n;
    }
}

/// <summary>One line of figures for the bench that started this process: "result name=value ...".</summary>
public sealed class ResultLine
{
    private readonly StringBuilder text = new("result");

    public ResultLine Add(string name, double value)
    {
        text.Append(' ').Append(name).Append('=').Append(value.ToString("0.####", CultureInfo.InvariantCulture));
        return this;
    }

    public ResultLine Add(string name, string value)
    {
        text.Append(' ').Append(name).Append('=').Append(value);
        return this;
    }

    public void Print() => Console.Out.WriteLine(text.ToString());
}
