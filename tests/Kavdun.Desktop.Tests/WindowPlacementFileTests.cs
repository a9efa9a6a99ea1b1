/*
 * Checks the window placement file directly on disk, with no window: a saved placement reads back
 * equal, and unusable content loads as null instead of throwing. Each test works in a temporary
 * folder of its own and deletes it in a finally block, so a failed assertion leaves nothing
 * behind.
 */
using Kavdun.Desktop;
using Kavdun.Engine;
using Kavdun.Engine.Raylib;

namespace Kavdun.Desktop.Tests;

public sealed class WindowPlacementFileTests
{
    [Fact]
    public void ThePlacementIsSavedBesideThePreferencesAndReadBack()
    {
        var folder = Directory.CreateTempSubdirectory("kavdun-placement-").FullName;
        try
        {
            // Only the folder of the preferences path matters here; prefs.json itself is never
            // created.
            var path = WindowPlacementFile.PathBeside(Path.Combine(folder, "prefs.json"));
            Assert.Equal(Path.Combine(folder, "window.json"), path);
            // The negative x is deliberate: a window partly off the left edge is still a valid
            // placement.
            WindowPlacementFile.Save(path, new WindowPlacement(-20, 35, 600, 1000), NullLog.Instance);
            Assert.Equal(new WindowPlacement(-20, 35, 600, 1000), WindowPlacementFile.Load(path, NullLog.Instance));
            Assert.Equal(["window.json"], Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Null stands for no file at all. The other rows are empty text, cut-off JSON, a missing
    /// height, a text where a number belongs, a width too small, a height too large, and an array
    /// instead of an object.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{\"x\": 1, \"y\": 2")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 600}")]
    [InlineData("{\"x\": \"left\", \"y\": 2, \"width\": 600, \"height\": 900}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 10, \"height\": 900}")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 600, \"height\": 99999}")]
    [InlineData("[1, 2, 600, 900]")]
    public void AMissingUnreadableOrOutOfRangeFileGivesNoPlacement(string? content)
    {
        var folder = Directory.CreateTempSubdirectory("kavdun-placement-").FullName;
        try
        {
            var path = Path.Combine(folder, "window.json");
            if (content != null) File.WriteAllText(path, content);
            var log = new MemoryDevLog();
            Assert.Null(WindowPlacementFile.Load(path, log));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
