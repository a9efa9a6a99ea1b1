using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kavdun.Engine;

public static class AtomicFile
{
    /// <summary>Writes a sibling temporary file, flushes it to the disk and renames it over the target, so a
    /// crash at any point leaves either the old file or the new one whole. Throws on failure, after removing
    /// the temporary file.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        string target = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, $"{TempPrefix(target)}{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Removes the temporary files that writes of <paramref name="path"/> left behind when their process
    /// died before the rename. Only files untouched for <paramref name="olderThan"/> go, so a write that another
    /// process has under way keeps its file. Never throws.</summary>
    public static void RemoveLeftovers(string path, TimeSpan olderThan)
    {
        string target = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(target)!;
        var before = DateTime.UtcNow - olderThan;
        try
        {
            foreach (string temp in Directory.EnumerateFiles(folder, TempPrefix(target) + "*.tmp"))
                if (File.GetLastWriteTimeUtc(temp) < before) TryDelete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The start of every temporary name for a target: of fixed length, so a target name near the file
    /// system's limit still has room for it, and tied to the target's name, so leftovers can be told apart from
    /// those of other files in the folder.</summary>
    public static string TempPrefix(string path)
    {
        byte[] name = Encoding.UTF8.GetBytes(Path.GetFileName(Path.GetFullPath(path)));
        uint tag = BitConverter.ToUInt32(SHA256.HashData(name));
        return ".kavdun-" + tag.ToString("x8", CultureInfo.InvariantCulture) + "-";
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
