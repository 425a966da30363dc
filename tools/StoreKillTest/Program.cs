// Saves the game as fast as it can, forever, so a test can kill it at a random instant and check
// that the save on disk still loads. Every save writes "Counter" and 50 other keys with the same
// number, so a file mixing two saves is easy to spot.
//
// Usage: StoreKillTest <folder>. Prints "saving" once the first save is on disk. Stops when its
// standard input closes, so a copy orphaned by a crashed test run does not write forever.
using System.Globalization;
using SpotDiff.Engine.Diagnostics;
using SpotDiff.Engine.Store;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreKillTest <folder>");
    return 2;
}

var watchInput = new Thread(() =>
{
    Console.In.ReadToEnd();
    Environment.Exit(0);
}) { IsBackground = true };
watchInput.Start();

var intKeys = Enumerable.Range(0, 40).Select(i => "Int:" + i.ToString("D2", CultureInfo.InvariantCulture)).ToArray();
var textKeys = Enumerable.Range(0, 10).Select(i => "Text:" + i.ToString("D2", CultureInfo.InvariantCulture)).ToArray();

using var store = PreferenceStore.Open(args[0], new WriterLog(Console.Error));
int counter = store.GetInt("Counter", 0);
bool announced = false;
while (true)
{
    counter++;
    store.SetInt("Counter", counter);
    foreach (string key in intKeys)
        store.SetInt(key, counter);
    string text = "save " + counter.ToString(CultureInfo.InvariantCulture);
    foreach (string key in textKeys)
        store.SetString(key, text);
    store.Flush();

    if (!announced && store.FileWrites > 0)
    {
        Console.Out.WriteLine("saving");
        Console.Out.Flush();
        announced = true;
    }
}
