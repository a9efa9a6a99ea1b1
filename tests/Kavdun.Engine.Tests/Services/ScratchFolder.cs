namespace Kavdun.Engine.Tests;

/// <summary>The tests of the engine's services, nested here so that their names carry the folder's name
/// and a filter on "Services" picks them out.</summary>
public static partial class Services
{
    /// <summary>A fresh folder under the system temp folder, removed with everything in it.</summary>
    public sealed class ScratchFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("kavdun-tests-").FullName;

        public string this[string name] => System.IO.Path.Combine(Path, name);

        public string[] Names() =>
            Directory.GetFileSystemEntries(Path).Select(p => System.IO.Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray();

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
