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
            store.SetInt("Best", -1);
            store.SetString("name", "Zoë \"ace\" \\ 名前\n");
            store.SetString("empty", "");
            store.SetString("gone", "x");
            store.DeleteKey("gone");
            store.Save();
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
            Assert.Equal(7, again.GetInt("name", 7));
            Assert.Equal("?", again.GetString("best", "?"));
            Assert.Empty(log.Lines);
            Assert.Equal(["prefs.json"], Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        }

        [Fact]
        public void Reads_a_hand_written_file()
        {
            using var dir = new ScratchFolder();
            File.WriteAllText(dir["prefs.json"], " {\n\t\"volume\" : -0 ,\"lang\":\"fr\", \"volume\": 80 }\r\n");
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

            store.Save();

            Assert.Single(log.Lines);
            Assert.Equal(["prefs.json"], dir.Names());
            Assert.Equal("old", File.ReadAllText(Path.Combine(dir["prefs.json"], "keep.txt")));
        }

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
            Assert.Equal(content, File.ReadAllBytes(dir[kept]));
            Assert.Contains(kept, Assert.Single(log.Lines));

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
            string frame = "{\"best\": \"\"}";
            File.WriteAllText(dir["prefs.json"], "{\"best\": \"" + new string('x', (1 << 20) - frame.Length) + "\"}");

            var store = new JsonPreferenceStore(dir["prefs.json"], new MemoryDevLog());

            Assert.Equal((1 << 20) - frame.Length, store.GetString("best", "").Length);
        }

        [Fact]
        public void A_second_unreadable_file_does_not_replace_the_first_one_kept()
        {
            using var dir = new ScratchFolder();
            var log = new MemoryDevLog();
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
