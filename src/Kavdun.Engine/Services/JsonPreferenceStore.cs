using System.Buffers;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kavdun.Engine;

/// <summary>Preferences in a JSON object of integers and strings. A file that cannot be read whole is kept
/// aside for a developer to look at and the store starts empty; nothing here throws at the game.</summary>
public sealed class JsonPreferenceStore : IPreferenceStore
{
    private const int MaxFileBytes = 1 << 20;
    // a save takes milliseconds: a temporary file untouched this long belongs to no save under way
    private static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(1);
    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private readonly string path;
    private readonly IDevLog log;
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public JsonPreferenceStore(string path, IDevLog log)
    {
        this.path = Path.GetFullPath(path);
        this.log = log;
        Load();
    }

    public bool HasKey(string key) => values.ContainsKey(key);
    public int GetInt(string key, int defaultValue) => values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue) => values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => values[key] = value;
    public void SetString(string key, string value) => values[key] = value;
    public void DeleteKey(string key) => values.Remove(key);

    public void Save()
    {
        try
        {
            byte[] bytes = Serialize();
            // a file the next start would refuse to read would lose every value, not only the one grown too long
            if (bytes.Length > MaxFileBytes)
            {
                log.Write($"preferences: not saved, the values would take {bytes.Length} bytes, over the {MaxFileBytes} " +
                          "a start reads; the previous file stays");
                return;
            }
            AtomicFile.Write(path, bytes);
        }
        catch (Exception e)
        {
            log.Write($"preferences: could not save {path}, the previous file stays: {e.Message}");
        }
    }

    private byte[] Serialize()
    {
        var buffer = new ArrayBufferWriter<byte>();
        // Relaxed escaping keeps names and text in other scripts readable in the file; it is never put in a page.
        var options = new JsonWriterOptions { Indented = true, NewLine = "\n", Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var writer = new Utf8JsonWriter(buffer, options))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (value is int i) writer.WriteNumber(key, i);
                else writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
        return buffer.WrittenSpan.ToArray();
    }

    private void Load()
    {
        // a save killed before its rename leaves its temporary file; the file itself is still the previous one
        AtomicFile.RemoveLeftovers(path, LeftoverAge);
        if (!File.Exists(path)) return;
        try
        {
            Parse(ReadCapped());
        }
        // GetString reports malformed UTF-8 inside a string as InvalidOperationException.
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException
                                      or InvalidOperationException)
        {
            values.Clear();
            SetAside(e.Message);
        }
    }

    /// <summary>At most <see cref="MaxFileBytes"/>, whatever size the file claims: it may be huge, or longer than
    /// its length said when it was opened.</summary>
    private byte[] ReadCapped()
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long claimed = stream.CanSeek ? stream.Length : 0;
        if (claimed > MaxFileBytes) throw TooLarge($"it is {claimed} bytes");
        using var bytes = new MemoryStream((int)claimed);
        var chunk = new byte[16 * 1024];
        for (int n; (n = stream.Read(chunk)) > 0;)
        {
            if (bytes.Length + n > MaxFileBytes) throw TooLarge("it grew while it was read");
            bytes.Write(chunk, 0, n);
        }
        return bytes.ToArray();
    }

    private static InvalidDataException TooLarge(string what) => new($"{what}, over the {MaxFileBytes} allowed");

    private void Parse(byte[] bytes)
    {
        ReadOnlySpan<byte> json = bytes;
        // an editor may have put a byte order mark in front; the values after it are still good
        if (json.StartsWith(Utf8Bom)) json = json[Utf8Bom.Length..];
        var reader = new Utf8JsonReader(json);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new InvalidDataException("it is not a JSON object");
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            string key = reader.GetString()!;
            reader.Read();
            if (reader.TokenType == JsonTokenType.String) values[key] = reader.GetString()!;
            else if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i)) values[key] = i;
            else throw new InvalidDataException($"\"{key}\" is neither a 32-bit integer nor a string");
        }
        // The reader has checked the object is closed; reading on throws on anything but whitespace after it.
        if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) throw new InvalidDataException("the object is not closed");
    }

    private void SetAside(string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.unreadable-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.unreadable-{stamp}-{n}";
        try
        {
            // Without overwrite, a kept file that appeared since the check above is still never replaced.
            File.Move(path, aside);
            log.Write($"preferences: {path} was unreadable ({reason}); kept it as {aside} and started empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"preferences: {path} was unreadable ({reason}) and could not be kept aside ({e.Message}); started empty");
        }
    }
}
