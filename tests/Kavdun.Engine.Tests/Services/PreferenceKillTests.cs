using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kavdun.SaveWorker;
using Xunit.Abstractions;
using System.Globalization;

namespace Kavdun.Engine.Tests;

public static partial class Services
{
    /// <summary>A real process that saves the preferences in a tight loop, killed with SIGKILL at a random
    /// moment, again and again, each run starting from the file the last one left.</summary>
    public class PreferenceKillTests(ITestOutputHelper output)
    {
        // KAVDUN_SOAK_FULL=1 runs the full form, 2,000 kills; CI runs 200.
        private static readonly int Kills = Environment.GetEnvironmentVariable("KAVDUN_SOAK_FULL") == "1" ? 2000 : 200;

        // a save takes about half a millisecond here, the first one of a process several: a kill within this much
        // of the start of the loop lands in the first save, a few saves in, or between two saves
        private const int MaxDelayMicroseconds = 30_000;

        [Fact]
        public void A_save_killed_at_any_moment_leaves_the_old_values_or_the_new_ones_whole()
        {
            using var dir = new ScratchFolder();
            string path = dir["prefs.json"];
            var first = new JsonPreferenceStore(path, new MemoryDevLog());
            SaveSet.Write(first, 0);
            first.Save();

            int onFile = 0, old = 0, fresh = 0, saves = 0;
            var temps = new HashSet<string>();
            string tempName = $"^{Regex.Escape(AtomicFile.TempPrefix(path))}[0-9a-f]{{32}}\\.tmp$";
            var clock = Stopwatch.StartNew();
            for (int kill = 1; kill <= Kills; kill++)
            {
                using var worker = Worker.Start(path);
                Assert.Equal(onFile, worker.WaitUntilReady());
                Thread.Sleep(TimeSpan.FromMicroseconds(Random.Shared.Next(MaxDelayMicroseconds)));
                int acknowledged = worker.Kill();

                // the save under way when the kill came either renamed its file (new) or did not (old)
                onFile = WholeSetOnFile(path, $"kill {kill}");
                Assert.True(onFile == acknowledged || onFile == acknowledged + 1,
                    $"kill {kill}: the file holds save {onFile}, the last one the worker saw through was {acknowledged}");
                if (onFile == acknowledged) old++;
                else fresh++;
                saves += acknowledged - worker.Ready;

                string[] others = dir.Names().Where(n => n != "prefs.json").ToArray();
                Assert.All(others, n => Assert.Matches(tempName, n));
                // a kill between the temporary file's creation and its rename leaves it behind (until a later
                // start finds it old enough to remove)
                temps.UnionWith(others);
            }
            clock.Stop();
            output.WriteLine($"{Kills} kills in {clock.Elapsed.TotalSeconds:0.0} s: {old} left the old values, {fresh} the new ones; " +
                             $"{saves} saves seen through; {temps.Count} kills came while a temporary file was being written");

            // the kills reached into the saves, not only into the starts
            Assert.True(saves > 0 && temps.Count > 0, "no kill came during a save");

            // a later start clears the leftovers once no save can still be writing them
            foreach (string n in dir.Names().Where(n => n != "prefs.json"))
                File.SetLastWriteTimeUtc(dir[n], DateTime.UtcNow.AddMinutes(-2));
            var log = new MemoryDevLog();
            var last = new JsonPreferenceStore(path, log);
            Assert.Equal(onFile, last.GetInt(SaveSet.NumberKey, -1));
            Assert.Equal(["prefs.json"], dir.Names());
            Assert.Empty(log.Lines);
        }

        /// <summary>The number of the save the file holds, after checking that the store reads it without a word
        /// and that it is exactly that save's set of keys and values.</summary>
        private static int WholeSetOnFile(string path, string when)
        {
            var log = new MemoryDevLog();
            var store = new JsonPreferenceStore(path, log);
            Assert.True(log.Lines.Count == 0, $"{when}: {string.Join(" / ", log.Lines)}");

            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var onFile = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name,
                p => p.Value.ValueKind == JsonValueKind.Number ? (object)p.Value.GetInt32() : p.Value.GetString()!);
            int n = store.GetInt(SaveSet.NumberKey, -1);
            Assert.True(SaveSet.Values(n).OrderBy(p => p.Key).SequenceEqual(onFile.OrderBy(p => p.Key)),
                $"{when}: the file is not the whole of save {n}");
            return n;
        }

        /// <summary>One run of the save loop; the numbers it writes on stdout are the saves it saw through.</summary>
        private sealed class Worker : IDisposable
        {
            private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
            private readonly Process process;
            private readonly StringBuilder stderr = new();
            private readonly ManualResetEventSlim ready = new();
            private int last = -1;

            private Worker(Process process) => this.process = process;

            /// <summary>The save number on file when the worker started.</summary>
            public int Ready { get; private set; } = -1;

            public static Worker Start(string path)
            {
                var psi = new ProcessStartInfo(ChildProcess.DotnetHost())
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kavdun.SaveWorker.dll"));
                psi.ArgumentList.Add(path);
                var worker = new Worker(new Process { StartInfo = psi });
                worker.process.OutputDataReceived += (_, e) => worker.OnLine(e.Data);
                worker.process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (worker.stderr) worker.stderr.AppendLine(e.Data); };
                worker.process.Start();
                worker.process.BeginOutputReadLine();
                worker.process.BeginErrorReadLine();
                return worker;
            }

            private void OnLine(string? line)
            {
                if (line == null) return;
                if (line.StartsWith("ready ", StringComparison.Ordinal))
                {
                    Ready = last = int.Parse(line["ready ".Length..], CultureInfo.InvariantCulture);
                    ready.Set();
                }
                else last = int.Parse(line, CultureInfo.InvariantCulture);
            }

            public int WaitUntilReady()
            {
                if (!ready.Wait(StartTimeout))
                    throw new Xunit.Sdk.XunitException($"the worker did not start; exited={process.HasExited}, stderr:\n{Stderr}");
                return Ready;
            }

            /// <summary>SIGKILL, then the number of the last save the worker saw through.</summary>
            public int Kill()
            {
                process.Kill();
                // without a timeout this also waits for the end of the output
                process.WaitForExit();
                Assert.True(Stderr.Length == 0, "the worker's store logged: " + Stderr);
                return last;
            }

            private string Stderr { get { lock (stderr) return stderr.ToString(); } }

            public void Dispose()
            {
                if (!process.HasExited) process.Kill();
                process.Dispose();
                ready.Dispose();
            }
        }
    }
}
