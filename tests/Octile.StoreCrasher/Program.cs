using Octile.Platform.Storage;

// Usage: Octile.StoreCrasher <preference file> [flushes]
//
// Flushes the store at <file> over and over until the process is killed, or that many times and exits 0. Each round n stores
// "counter" = n and a "payload" whose text is derived from n and grows with it, so that a reader can tell a
// store that one flush wrote whole from a mix of two. After each flush that reported success it prints
// "flushed n" on its own line. It continues from the counter already in the file, so a test can kill and
// restart it on the same file many times.
if (args.Length is < 1 or > 2 || (args.Length == 2 && !int.TryParse(args[1], out _)))
{
    Console.Error.WriteLine("usage: Octile.StoreCrasher <preference file> [flushes]");
    return 2;
}
int flushes = args.Length == 2 ? int.Parse(args[1]) : int.MaxValue;

var errors = 0;
var store = new PreferenceStore(args[0], logError: line =>
{
    errors++;
    Console.Out.WriteLine("error " + line);
});
if (errors > 0) return 3;

var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
output.WriteLine("ready " + store.GetInt("counter"));
for (int n = store.GetInt("counter") + 1, done = 0; done < flushes; n++, done++)
{
    store.SetInt("counter", n);
    store.SetString("payload", Payload(n));
    store.SetString("key " + (n % 50), n.ToString());
    if (!store.Flush()) return 4;
    output.WriteLine("flushed " + n);
}
return 0;

// The payload of round n: its number, then a block whose length grows with n (up to about 200 KB, so that
// writes take long enough to be interrupted), then the number again.
static string Payload(int n) => $"{n}:" + new string((char)('a' + n % 26), 1000 + n * 37 % 200_000) + $":{n}";
