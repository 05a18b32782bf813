using Springbeat.Engine.Storage;

namespace StoreKillProbe;

/// <summary>
/// Usage: StoreKillProbe FILE KEY INT. Opens the store, sets KEY to INT, prints "set" and then
/// sleeps until the parent kills it, so nothing after the set (no dispose, no exit) can help.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 3)
        {
            Console.Error.WriteLine("usage: StoreKillProbe FILE KEY INT");
            return 2;
        }
        var store = SettingsStore.Open(args[0]);
        store.SetInt(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        Console.Out.WriteLine("set");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        GC.KeepAlive(store);
        return 0;
    }
}
