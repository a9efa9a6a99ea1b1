using Kavdun.Engine;
using Kavdun.SaveWorker;

// Saves the preferences at the path given over and over, each time with the next numbered set of values, and
// writes each number on its own line once its save has returned; it runs until it is killed. Whatever the store
// logs goes to stderr, so a clean run leaves stderr empty.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Kavdun.SaveWorker PREFS_PATH");
    return 2;
}

var store = new JsonPreferenceStore(args[0], StderrLog.Instance);
int n = store.GetInt(SaveSet.NumberKey, 0);
Console.Out.WriteLine("ready " + n);
while (true)
{
    n++;
    SaveSet.Write(store, n);
    store.Save();
    Console.Out.WriteLine(n);
}
