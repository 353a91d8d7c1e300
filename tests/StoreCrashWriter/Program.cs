using System.Diagnostics;
using EmberChase.Engine;
using EmberChase.StoreCrashWriter;

// Usage: StoreCrashWriter <directory>
// Loads the store, reports what it found, then sets rising values as fast as it can and
// acknowledges each one after the store accepted it: "ack <value> <Stopwatch timestamp>".
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: StoreCrashWriter <directory>");
    return 2;
}

Log.AddSink(new ConsoleLogSink());
var store = new FilePreferenceStore(args[0]);
var value = store.GetInt("counter");
Console.WriteLine($"loaded {value} {store.LoadedFrom}");

while (true)
{
    value++;
    // Text first: a saved snapshot then holds a text for the counter or for the one after it.
    store.SetString("text", Sample.Text(value));
    store.SetInt("counter", value);
    Console.WriteLine($"ack {value} {Stopwatch.GetTimestamp()}");
    Thread.Sleep(1);
}

namespace EmberChase.StoreCrashWriter
{
    /// <summary>A text whose length varies with the value, so a torn file would show.</summary>
    public static class Sample
    {
        public static string Text(int value) => $"{value}|" + new string('\u00e9', value * 37 % 900);
    }
}
