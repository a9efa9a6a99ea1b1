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
            AtomicFile.Write(path, Serialize());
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

    private byte[] ReadCapped()
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxFileBytes) throw new InvalidDataException($"it is {stream.Length} bytes, over the {MaxFileBytes} allowed");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private void Parse(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes);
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
