using System.Globalization;
using MotoFlip.Platform.Storage;

// Usage: MotoFlip.PrefsKillHelper DIR
// Carries on from the value stored under "k0": each round writes every key to the next value,
// writes N to a backed-up file (the way the game keeps its other small files), flushes the keys,
// then reports "flushed N" so the parent knows what reached the disk.
var dir = args[0];
var store = new PreferenceStore(dir, _ => { }, m => Console.Error.WriteLine(m));
var value = store.GetInt("k0");
var file = new BackedUpFile(dir, "counter.json", "counter.bak.json", "Counter", _ => { }, m => Console.Error.WriteLine(m));
file.Load(_ => null);
Console.Out.WriteLine("ready " + value.ToString(CultureInfo.InvariantCulture));
Console.Out.Flush();
while (true)
{
    value++;
    for (var k = 0; k < 10; k++) store.SetInt("k" + k.ToString(CultureInfo.InvariantCulture), value);
    store.SetFloat("f", value + 0.5f);
    if (!file.Write(System.Text.Encoding.UTF8.GetBytes("{\"n\": " + value.ToString(CultureInfo.InvariantCulture) + "}\n"))) return 4;
    if (!store.Flush()) return 3;
    Console.Out.WriteLine("flushed " + value.ToString(CultureInfo.InvariantCulture));
    Console.Out.Flush();
}
