// Writes values into a save store as fast as it can and reports each one after its setter returned,
// so that a test can kill this process at a random moment and check that nothing reported was lost.
// Usage: Glyphmoor.StoreKillProbe <store file> <count>
using Glyphmoor.Engine;

if (args.Length != 2 || !int.TryParse(args[1], out var count))
{
    Console.Error.WriteLine("usage: Glyphmoor.StoreKillProbe <store file> <count>");
    return 2;
}

using var store = new SqliteKeyValueStore(args[0]);
Console.Out.Flush();
Console.WriteLine("ready");
for (int k = 0; k < count; k++)
{
    store.SetInt(ProbeKeys.Int(k), k);
    store.SetString(ProbeKeys.Text(k), ProbeKeys.TextValue(k));
    Console.WriteLine("set " + k);
}
Console.WriteLine("done");
// Stay alive until killed, so the kill always meets a live process.
Thread.Sleep(Timeout.Infinite);
return 0;

static class ProbeKeys
{
    public static string Int(int k) => "n" + k;
    public static string Text(int k) => "t" + k;
    public static string TextValue(int k) => "{\"positions\":[{\"type\":1,\"evolution\":" + (k % 15) + ",\"index_pos\":" + (k % 15) + "}]}";
}
