using Ashfields.Engine.Persistence;

// Usage: Ashfields.PrefsWriter FOLDER
// Commits batch after batch to the preference store in FOLDER and prints each batch's counter once its
// Save has returned, until it is killed. Batch n sets "counter" to n and "slot-(n % Slots)" to n, so a
// reader can tell whether every reported batch, and nothing half of one, is in the file.
const int Slots = 64;

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Ashfields.PrefsWriter FOLDER");
    return 2;
}
using var store = new SqlitePreferenceStore(args[0]);
if (!store.IsPersistent)
{
    Console.Error.WriteLine($"cannot open the store at {store.FilePath}");
    return 1;
}
string padding = new('x', 512);
for (int n = store.GetInt("counter") + 1; ; n++)
{
    store.SetInt("counter", n);
    store.SetInt($"slot-{n % Slots}", n);
    // a longer value so a batch spans more than one page of the file
    store.SetString($"text-{n % Slots}", $"{n}:{padding}");
    store.Save();
    if (store.HasUnsavedChanges)
    {
        Console.Error.WriteLine($"batch {n} was not committed");
        return 1;
    }
    Console.Out.WriteLine(n);
    Console.Out.Flush();
}
