using Ashfields.Engine.Persistence;

// Usage: Ashfields.PrefsWriter FOLDER [--frames]
// Commits batch after batch to the preference store in FOLDER and prints each batch's counter once it is
// committed, until it is killed. Batch n sets "counter" to n and "slot-(n % Slots)" to n, so a reader can
// tell whether every reported batch, and nothing half of one, is in the file. By default each batch is a
// Save that waits for the disk; with --frames each is handed over as a game's frame hands it
// (SaveInBackground) and reported once the store's writer says it is on disk.
const int Slots = 64;

if (args.Length is < 1 or > 2 || (args.Length == 2 && args[1] != "--frames"))
{
    Console.Error.WriteLine("usage: Ashfields.PrefsWriter FOLDER [--frames]");
    return 2;
}
bool frames = args.Length == 2;
using var store = new SqlitePreferenceStore(args[0]);
if (!store.IsPersistent)
{
    Console.Error.WriteLine($"cannot open the store at {store.FilePath}");
    return 1;
}
string padding = new('x', 512);
int first = store.GetInt("counter") + 1;
int reported = first - 1;
for (int n = first; ; n++)
{
    store.SetInt("counter", n);
    store.SetInt($"slot-{n % Slots}", n);
    // a longer value so a batch spans more than one page of the file
    store.SetString($"text-{n % Slots}", $"{n}:{padding}");
    if (!frames)
    {
        store.Save();
        if (store.HasUnsavedChanges)
        {
            Console.Error.WriteLine($"batch {n} was not committed");
            return 1;
        }
        Console.Out.WriteLine(n);
        Console.Out.Flush();
        continue;
    }
    store.SaveInBackground();
    // batch n is the (n - first + 1)th handed over by this process; stay a few frames ahead of the disk at most
    while (true)
    {
        var (handed, committed) = store.Progress;
        for (; reported < first - 1 + committed; reported++)
        {
            Console.Out.WriteLine(reported + 1);
        }
        Console.Out.Flush();
        if (handed - committed < 8)
        {
            break;
        }
        Thread.Sleep(1);
    }
}
