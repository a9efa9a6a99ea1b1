using System.Globalization;
using Kavdun.Engine;

namespace Kavdun.SaveWorker;

/// <summary>
/// The values of save number n: every value, and which keys there are, follow from n, so a file that holds parts
/// of two saves is told apart from one whole save. The sizes vary from a few hundred bytes to tens of kilobytes, so
/// a save spans anything from one disk block to many.
/// </summary>
public static class SaveSet
{
    public const string NumberKey = "highScore";

    public static IReadOnlyDictionary<string, object> Values(int n)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["darkMode"] = n & 1,
            ["bgm"] = (n >> 1) & 1,
            ["sfx"] = (n >> 2) & 1,
            ["LAnguage"] = n % 6,
            ["firstPlay"] = (n >> 3) & 1,
            [NumberKey] = n,
            ["secretID"] = 10000 + (int)((uint)n * 7919u % 89999u),
            ["playerName"] = "p" + n.ToString(CultureInfo.InvariantCulture) + new string('ö', n % 12),
            ["padding"] = new string((char)('a' + n % 26), (int)((uint)n * 2654435761u % 40000u)),
        };
        // a key that comes and goes
        if (n % 2 == 1) values["odd"] = "odd " + n.ToString(CultureInfo.InvariantCulture);
        return values;
    }

    public static void Write(IPreferenceStore store, int n)
    {
        store.DeleteKey("odd");
        foreach (var (key, value) in Values(n))
        {
            if (value is int i) store.SetInt(key, i);
            else store.SetString(key, (string)value);
        }
    }
}
