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
        // A name of fixed length, so a target name near the file system's limit still has room for its
        // temporary file.
        string temp = Path.Combine(folder, $".kavdun-{Guid.NewGuid():N}.tmp");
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

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
