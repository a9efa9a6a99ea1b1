/*
 * Checks the four per-user folders that UserFolders.For picks for a named system, a home folder
 * and a set of environment variables. Each row of Cases feeds the one theory, which turns the
 * row's variable string into a lookup and compares the resulting paths. System, variables and home
 * are all passed in as arguments, so the Windows and macOS rows run on any machine and the
 * process's own environment stays untouched.
 */
using System.Runtime.InteropServices;

namespace Kavdun.Engine.Tests;

public static partial class Services
{
    public class UserFoldersTests
    {
        /// <summary>
        /// The expected paths stand in the order config, cache, data, state. Rows with a trailing
        /// separator, or with "/" as home, check that joining doubles no separator: D:\Local\ gives
        /// D:\Local\Kavdun\Cache.
        /// </summary>
        public static TheoryData<string, string, string, string[]> Cases => new()
        {
            { "Linux", "/home/ada", "", ["/home/ada/.config/kavdun", "/home/ada/.cache/kavdun", "/home/ada/.local/share/kavdun", "/home/ada/.local/state/kavdun"] },
            { "Linux", "/home/ada/", "XDG_CONFIG_HOME=/cfg;XDG_CACHE_HOME=/tmp/c/;XDG_DATA_HOME=/d;XDG_STATE_HOME=/s",
                ["/cfg/kavdun", "/tmp/c/kavdun", "/d/kavdun", "/s/kavdun"] },
            // Empty and relative values are not valid XDG paths and fall back to the defaults.
            { "Linux", "/home/ada", "XDG_CONFIG_HOME=;XDG_CACHE_HOME=cache;XDG_DATA_HOME=./d;XDG_STATE_HOME=~/s",
                ["/home/ada/.config/kavdun", "/home/ada/.cache/kavdun", "/home/ada/.local/share/kavdun", "/home/ada/.local/state/kavdun"] },
            { "FreeBSD", "/", "", ["/.config/kavdun", "/.cache/kavdun", "/.local/share/kavdun", "/.local/state/kavdun"] },
            { "Windows", @"C:\Users\ada", @"APPDATA=C:\Users\ada\AppData\Roaming;LOCALAPPDATA=D:\Local\;XDG_CONFIG_HOME=/cfg",
                [@"C:\Users\ada\AppData\Roaming\Kavdun", @"D:\Local\Kavdun\Cache", @"C:\Users\ada\AppData\Roaming\Kavdun", @"D:\Local\Kavdun\State"] },
            { "Windows", @"C:\Users\ada", "APPDATA=",
                [@"C:\Users\ada\AppData\Roaming\Kavdun", @"C:\Users\ada\AppData\Local\Kavdun\Cache", @"C:\Users\ada\AppData\Roaming\Kavdun", @"C:\Users\ada\AppData\Local\Kavdun\State"] },
            { "OSX", "/Users/ada", "XDG_CONFIG_HOME=/cfg",
                ["/Users/ada/Library/Application Support/Kavdun", "/Users/ada/Library/Caches/Kavdun", "/Users/ada/Library/Application Support/Kavdun", "/Users/ada/Library/Application Support/Kavdun"] },
        };

        [Theory]
        [MemberData(nameof(Cases))]
        public void Folders_follow_each_system_and_its_variables(string os, string home, string variables, string[] expected)
        {
            // "APPDATA=" splits into a name and an empty value, while a variable left out of the
            // row looks up as null; both must lead to the default folder. A name given twice in a
            // row would throw here.
            var env = variables.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=', 2)).ToDictionary(v => v[0], v => v[1]);

            var folders = UserFolders.For(OSPlatform.Create(os), name => env.GetValueOrDefault(name), home);

            Assert.Equal(expected, new[] { folders.Config, folders.Cache, folders.Data, folders.State });
        }
    }
}
