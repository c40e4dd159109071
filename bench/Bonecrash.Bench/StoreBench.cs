using System.Diagnostics;
using Bonecrash.Platform;
using Microsoft.Data.Sqlite;

namespace Bonecrash.Bench;

/// <summary>
/// "saves": what one save of the progress costs the frame it runs in, on a free settings file and on one another
/// program holds (the game must never freeze on it), next to a transaction begun through the ADO layer, which
/// retries a held file for whole seconds.
/// </summary>
public static class StoreBench
{
    const int Saves = 200;

    public static void Report()
    {
        var dir = Directory.CreateTempSubdirectory("bonecrash-savebench-").FullName;
        var db = Path.Combine(dir, StoredSettings.FileName);
        try
        {
            var store = new SqliteSettingsStore(db);
            Print("free file", Time(store));
            using (var other = Hold(db))
            {
                Print("held by another program", Time(store));
                Console.WriteLine($"  pending after the held saves: {store.PendingCount}, failed saves: {store.FailedFlushes}");
                var watch = Stopwatch.StartNew();
                using var ado = new SqliteConnection($"Data Source={db};Pooling=False;Default Timeout=2");
                ado.Open();
                try { using var tx = ado.BeginTransaction(deferred: false); }
                catch (SqliteException) { }
                Console.WriteLine($"  for comparison, one transaction begun through the ADO layer on the held file: {watch.Elapsed.TotalMilliseconds:F0} ms");
            }
            store.Dispose();
        }
        finally { Directory.Delete(dir, true); }
    }

    static SqliteConnection Hold(string db)
    {
        var c = new SqliteConnection($"Data Source={db};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "BEGIN EXCLUSIVE;";
        cmd.ExecuteNonQuery();
        return c;
    }

    static double[] Time(SqliteSettingsStore store)
    {
        var times = new double[Saves];
        for (int i = 0; i < Saves; i++)
        {
            store.Set("coins", StoredKind.Int, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var watch = Stopwatch.StartNew();
            store.Flush();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        return times;
    }

    static void Print(string what, double[] sorted) =>
        Console.WriteLine($"{what}: {Saves} saves, median {sorted[sorted.Length / 2]:F2} ms, 99th {sorted[(int)(sorted.Length * 0.99)]:F2} ms, longest {sorted[^1]:F2} ms");
}
