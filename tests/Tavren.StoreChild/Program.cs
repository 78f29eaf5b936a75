using System.Diagnostics;
using Tavren.Runtime;
using Tavren.StoreChild;

// Usage: Tavren.StoreChild <store path> <key prefix>
// Sets keys in a loop until killed, and names each key on stdout only once its set has returned: a key on
// stdout is a key the store promised to keep.
// Usage: Tavren.StoreChild --hold-lock
// Takes the lock of the data folder (TAVREN_DATA_DIR) as the game does, says "ready" or "refused", and holds
// it until killed.
if (args is [StoreChildValues.HoldLockArgument])
{
    using FileStream? held = DataFolder.TryLock();
    Console.Out.WriteLine(held == null ? StoreChildValues.RefusedLine : StoreChildValues.ReadyLine);
    Console.Out.Flush();
    if (held == null) return 1;
    Thread.Sleep(TimeSpan.FromSeconds(30));
    return 3;
}
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Tavren.StoreChild <store path> <key prefix>");
    return 2;
}

Log.EchoToConsole = false;
using KeyValueStore store = KeyValueStore.Open(args[0]);
string prefix = args[1];
TextWriter stdout = Console.Out;
Acknowledge(StoreChildValues.ReadyLine);
// The test kills the child within seconds. One left running by a broken test stops by itself before it fills
// the disk: every tenth key adds 100 KB to the file and to the store's copy in memory.
var running = Stopwatch.StartNew();
for (int i = 0; running.Elapsed < TimeSpan.FromSeconds(30); i++)
{
    string key = StoreChildValues.IntKey(prefix, i);
    store.SetInt(key, i);
    Acknowledge(key);
    if (StoreChildValues.HasText(i))
    {
        key = StoreChildValues.TextKey(prefix, i);
        store.SetString(key, StoreChildValues.Text(i));
        Acknowledge(key);
    }
}
Console.Error.WriteLine("nobody killed the store child; stopping");
return 3;

void Acknowledge(string key)
{
    stdout.WriteLine(key);
    stdout.Flush();
}
