/*
 * Checks the preference store against real files: round trips, foreign or damaged content, the
 * size limit and failed saves. The constructor reads the file, setters change values in memory,
 * and Save writes them all, so most tests save with one store and read with a second on the same
 * path. Content that cannot be accepted is renamed aside and logged, leaving an empty but usable
 * store. The tests count log lines and directory entries to show that nothing else was reported or
 * left behind.
 */
using System.Text;

namespace Kavdun.Engine.Tests;

public static partial class Services
{
    public class JsonPreferenceStoreTests
    {
        [Fact]
        public void Values_survive_a_save_and_a_new_instance()
        {
            using var dir = new ScratchFolder();
            string path = Path.Combine(dir.Path, "nested", "prefs.json");
            var log = new MemoryDevLog();

            var store = new JsonPreferenceStore(path, log);
            Assert.False(store.HasKey("best"));
            store.SetInt("best", int.MaxValue);
            store.SetInt("floor", int.MinValue);
            // Differs from "best" only in case and must stay a separate key.
            store.SetInt("Best", -1);
            store.SetString("name", "Zoë \"ace\" \\ 名前\n");
            store.SetString("empty", "");
            store.SetString("gone", "x");
            store.DeleteKey("gone");
            store.Save();
            // The second save has to replace an existing file, and the new value must win over the
            // first.
            store.SetInt("best", 3);
            store.Save();

            var again = new JsonPreferenceStore(path, log);
            Assert.Equal(3, again.GetInt("best", 0));
            Assert.Equal(int.MinValue, again.GetInt("floor", 0));
            Assert.Equal(-1, again.GetInt("Best", 0));
            Assert.Equal("Zoë \"ace\" \\ 名前\n", again.GetString("name", "?"));
            Assert.Equal("", again.GetString("empty", "?"));
            Assert.False(again.HasKey("gone"));
            Assert.False(again.HasKey("BEST"));
            // Asking for a value as the wrong type gives the caller's default, neither a
            // conversion nor an exception.
            Assert.Equal(7, again.GetInt("name", 7));
            Assert.Equal("?", again.GetString("best", "?"));
            Assert.Empty(log.Lines);
            // The missing folder was created, and no temporary file remains next to the result.
            Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        }

        [Theory]
        [InlineData(false)]
        [InlineData(true)]
        public void Reads_a_hand_written_file(bool byteOrderMark)
        {
            using var dir = new ScratchFolder();
            // Odd spacing, a minus zero and a repeated key are all accepted; the later "volume"
            // wins, so 80 is read. The flag decides whether the file begins with a UTF-8 byte
            // order mark.
            File.WriteAllText(dir["prefs.json"], " {\n\t\"volume\" : -0 ,\"lang\":\"fr\", \"volume\": 80 }\r\n",
                new UTF8Encoding(byteOrderMark));
            var log = new MemoryDevLog();

            var store = new JsonPreferenceStore(dir["prefs.json"], log);

            Assert.Equal(80, store.GetInt("volume", 0));
            Assert.Equal("fr", store.GetString("lang", ""));
            Assert.Empty(log.Lines);
            Assert.Equal(["prefs.json"], dir.Names());
        }

        [Fact]
        public void A_failed_save_logs_once_and_leaves_what_was_there()
        {
            using var dir = new ScratchFolder();
            // A directory in the file's place makes the final rename fail even for root.
            Directory.CreateDirectory(dir["prefs.json"]);
            File.WriteAllText(Path.Combine(dir["prefs.json"], "keep.txt"), "old");
            var log = new MemoryDevLog();
            var store = new JsonPreferenceStore(dir["prefs.json"], log);
            store.SetInt("best", 1);

            // The failure is reported through the log and not thrown, and the temporary file is
            // cleaned up, as the directory listing below shows.
            store.Save();

            Assert.Single(log.Lines);
            Assert.Equal(["prefs.json"], dir.Names());
            Assert.Equal("old", File.ReadAllText(Path.Combine(dir["prefs.json"], "keep.txt")));
        }

        /// <summary>
        /// The first column only names the case in a failure message. Most entries are valid JSON
        /// that the store still refuses: it takes one flat object whose values are strings or
        /// integers within int32, so 1.0 and 1e3 fail although they are whole numbers. One bad
        /// value rejects the entire file.
        /// </summary>
        public static TheoryData<string, byte[]> UnreadableFiles => new()
        {
            { "empty", [] },
            { "truncated", "{\"best\": 12, \"name\": \"a"u8.ToArray() },
            { "binary", [0x89, 0x50, 0x4E, 0x47, 0x00, 0xFF, 0xFE, 0x7B, 0x22] },
            { "not JSON", "best=12"u8.ToArray() },
            { "array", "[1, 2]"u8.ToArray() },
            { "string", "\"best\""u8.ToArray() },
            { "float", "{\"best\": 1.5}"u8.ToArray() },
            { "integral float", "{\"best\": 1.0}"u8.ToArray() },
            { "exponent", "{\"best\": 1e3}"u8.ToArray() },
            { "bool", "{\"best\": true}"u8.ToArray() },
            { "null", "{\"best\": null}"u8.ToArray() },
            { "nested object", "{\"best\": {\"a\": 1}}"u8.ToArray() },
            { "nested array", "{\"best\": [1]}"u8.ToArray() },
            { "above int32", "{\"best\": 2147483648}"u8.ToArray() },
            { "below int32", "{\"best\": -2147483649}"u8.ToArray() },
            { "text after the object", "{\"best\": 1} {}"u8.ToArray() },
            { "bad UTF-8 in a string", [.. "{\"best\": \""u8, 0xC3, 0x28, .. "\"}"u8] },
            // Well formed, so only the size rule turns it away.
            { "over 1 MiB", Encoding.UTF8.GetBytes("{\"best\": \"" + new string('x', 1 << 20) + "\"}") },
        };

        [Theory]
        [MemberData(nameof(UnreadableFiles))]
        public void An_unreadable_file_is_kept_aside_and_the_store_starts_empty(string why, byte[] content)
        {
            using var dir = new ScratchFolder();
            File.WriteAllBytes(dir["prefs.json"], content);
            var log = new MemoryDevLog();

            var store = new JsonPreferenceStore(dir["prefs.json"], log);

            Assert.False(store.HasKey("best"), why);
            string kept = Assert.Single(dir.Names());
            Assert.StartsWith("prefs.json.unreadable-", kept);
            // Set aside byte for byte, so the user's data can still be recovered by hand.
            Assert.Equal(content, File.ReadAllBytes(dir[kept]));
            Assert.Contains(kept, Assert.Single(log.Lines));

            // The bad file no longer holds the name, so a save works and the next start reads it
            // without adding a log line.
            store.SetInt("best", 5);
            store.Save();
            var again = new JsonPreferenceStore(dir["prefs.json"], log);
            Assert.Equal(5, again.GetInt("best", 0));
            Assert.Single(log.Lines);
        }

        [Fact]
        public void A_file_of_exactly_1_MiB_is_read()
        {
            using var dir = new ScratchFolder();
            // The frame is 12 bytes, so 1,048,564 letters fill the file to exactly 1,048,576. All
            // characters are ASCII, one byte each, and WriteAllText adds no byte order mark.
            string frame = "{\"best\": \"\"}";
            File.WriteAllText(dir["prefs.json"], "{\"best\": \"" + new string('x', (1 << 20) - frame.Length) + "\"}");

            var store = new JsonPreferenceStore(dir["prefs.json"], new MemoryDevLog());

            Assert.Equal((1 << 20) - frame.Length, store.GetString("best", "").Length);
        }

        public enum Endless { SparseFile, LinkToDevZero }

        [Theory]
        [InlineData(Endless.SparseFile)]
        [InlineData(Endless.LinkToDevZero)]
        public void A_huge_file_is_read_no_further_than_the_limit_and_kept_aside(Endless kind)
        {
            // The two kinds defeat different checks: the sparse file reports 100 MiB, which a
            // length test would catch, while the device gives no useful length, so the reading
            // itself has to stop at the limit.
            using var dir = new ScratchFolder();
            string path = dir["prefs.json"];
            if (kind == Endless.SparseFile)
                using (var f = File.Create(path)) f.SetLength(100L << 20);
            else
                // claims no length at all and never ends
                File.CreateSymbolicLink(path, "/dev/zero");
            var log = new MemoryDevLog();

            // Counts only this thread's allocations, so tests running in parallel do not disturb
            // it. The bound of 8 MiB leaves room for buffers but not for reading the 100 MiB file
            // whole.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var store = new JsonPreferenceStore(path, log);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.InRange(allocated, 0, 8L << 20);
            Assert.False(store.HasKey("best"));
            string kept = Assert.Single(dir.Names());
            Assert.StartsWith("prefs.json.unreadable-", kept);
            // Length and link target are unchanged, so the entry itself was renamed; copying the
            // contents would never end for the link.
            if (kind == Endless.SparseFile) Assert.Equal(100L << 20, new FileInfo(dir[kept]).Length);
            else Assert.Equal("/dev/zero", new FileInfo(dir[kept]).LinkTarget);
            Assert.Contains(kept, Assert.Single(log.Lines));
        }

        [Fact]
        public void Values_too_large_for_a_start_to_read_are_not_saved_and_the_previous_file_stays()
        {
            using var dir = new ScratchFolder();
            var log = new MemoryDevLog();
            var store = new JsonPreferenceStore(dir["prefs.json"], log);
            store.SetInt("best", 7);
            store.Save();
            byte[] saved = File.ReadAllBytes(dir["prefs.json"]);

            // The string alone is 1 MiB, so with its key and quotes the file would pass the limit,
            // and the next start would set it aside and lose "best" as well.
            store.SetString("name", new string('x', 1 << 20));
            store.Save();

            Assert.Single(log.Lines);
            Assert.Equal(saved, File.ReadAllBytes(dir["prefs.json"]));
            Assert.Equal(["prefs.json"], dir.Names());
            var again = new JsonPreferenceStore(dir["prefs.json"], log);
            Assert.Equal(7, again.GetInt("best", 0));
            Assert.Single(log.Lines);
        }

        [Fact]
        public void A_start_removes_the_temporary_files_of_saves_that_died_and_nothing_else()
        {
            using var dir = new ScratchFolder();
            string path = dir["prefs.json"];
            File.WriteAllText(path, "{\"best\": 3}");
            // The prefix depends on the target's file name, which keeps the clean-up away from
            // temporary files that belong to window.json.
            string prefix = AtomicFile.TempPrefix(path);
            string stale = dir[prefix + new string('a', 32) + ".tmp"];
            string underWay = dir[prefix + new string('b', 32) + ".tmp"];
            string otherFiles = dir[AtomicFile.TempPrefix(dir["window.json"]) + new string('c', 32) + ".tmp"];
            // half written: were it read, the store would have to set the file aside
            foreach (string temp in new[] { stale, underWay, otherFiles }) File.WriteAllText(temp, "{\"best\": 9");
            // Age separates a dead save from one under way: the file left at the current time must
            // survive, as another process may still be writing it.
            File.SetLastWriteTimeUtc(stale, DateTime.UtcNow.AddMinutes(-5));
            File.SetLastWriteTimeUtc(otherFiles, DateTime.UtcNow.AddMinutes(-5));
            var log = new MemoryDevLog();

            var store = new JsonPreferenceStore(path, log);

            Assert.Equal(3, store.GetInt("best", 0));
            Assert.Empty(log.Lines);
            // Only the stale file is gone. The expected names are put in ordinal order to match
            // the listing.
            Assert.Equal(new[] { underWay, otherFiles, path }.Select(Path.GetFileName).Order(StringComparer.Ordinal), dir.Names());
        }

        [Fact]
        public void A_second_unreadable_file_does_not_replace_the_first_one_kept()
        {
            using var dir = new ScratchFolder();
            var log = new MemoryDevLog();
            // The two stores start within moments of each other, so the kept names must differ
            // even then.
            File.WriteAllText(dir["prefs.json"], "first");
            _ = new JsonPreferenceStore(dir["prefs.json"], log);
            File.WriteAllText(dir["prefs.json"], "second");
            _ = new JsonPreferenceStore(dir["prefs.json"], log);

            var kept = dir.Names();
            Assert.Equal(2, kept.Length);
            Assert.All(kept, k => Assert.StartsWith("prefs.json.unreadable-", k));
            Assert.Equal(["first", "second"], kept.Select(k => File.ReadAllText(dir[k])).Order());
            Assert.Equal(2, log.Lines.Count);
        }
    }
}
