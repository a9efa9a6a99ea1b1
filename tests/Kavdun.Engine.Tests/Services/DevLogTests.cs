/*
 * Checks the development logs: the file log under parallel writers and with a path it cannot open,
 * and the tee that passes lines on to several logs. File tests work in a ScratchFolder and read
 * the disk back, while the tee test reads memory logs.
 */
using System.Globalization;

namespace Kavdun.Engine.Tests;

public static partial class Services
{
    public class DevLogTests
    {
        [Fact]
        public void File_log_keeps_every_line_whole_under_concurrent_writers()
        {
            using var dir = new ScratchFolder();
            string path = Path.Combine(dir.Path, "logs", "dev.log");
            var log = new FileDevLog(path);

            Parallel.For(0, 8, t =>
            {
                // All eight writers share one log, so torn or lost lines would show in the count
                // or the text.
                for (int i = 0; i < 50; i++) log.Write($"thread {t} line {i}");
            });

            var lines = File.ReadAllLines(path);
            Assert.Equal(400, lines.Length);
            foreach (string line in lines)
            {
                // The timestamp holds no space, so the first one ends it.
                int space = line.IndexOf(' ');
                Assert.True(DateTime.TryParseExact(line[..space], "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture,
                    DateTimeStyles.AdjustToUniversal, out _), line);
            }
            // Writers interleave freely, so both sides are sorted before comparing.
            Assert.Equal(
                Enumerable.Range(0, 8).SelectMany(t => Enumerable.Range(0, 50).Select(i => $"thread {t} line {i}")).Order(),
                lines.Select(l => l[(l.IndexOf(' ') + 1)..]).Order());
        }

        [Fact]
        public void File_log_that_cannot_open_its_file_drops_lines_quietly()
        {
            using var dir = new ScratchFolder();
            // A directory at the log's path makes opening it as a file fail.
            Directory.CreateDirectory(dir["dev.log"]);

            new FileDevLog(dir["dev.log"]).Write("lost");

            Assert.Empty(Directory.GetFileSystemEntries(dir["dev.log"]));
        }

        [Fact]
        public void Tee_sends_each_line_to_every_log_in_order()
        {
            var a = new MemoryDevLog();
            var b = new MemoryDevLog();
            var tee = new TeeLog(a, b);

            tee.Write("one");
            // Taken between the writes: it must not grow when the second line arrives.
            var snapshot = a.Lines;
            tee.Write("two");

            Assert.Equal(["one"], snapshot);
            Assert.Equal(["one", "two"], a.Lines);
            Assert.Equal(["one", "two"], b.Lines);
        }
    }
}
