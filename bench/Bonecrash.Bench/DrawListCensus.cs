using Bonecrash.Platform;

namespace Bonecrash.Bench;

/// <summary>
/// What a level 1 frame draws, without a window: commands by space, kind and texture, and how many times the
/// texture changes from one command to the next in draw order (an upper bound on the draw calls before batching).
/// Run with: dotnet run -c Release --project bench/Bonecrash.Bench -- drawlist
/// </summary>
public static class DrawListCensus
{
    public static void Report()
    {
        // The busiest frame of the first 30 s of a ride with the gas held, replayed up to that frame.
        var runner = RideBench.StartRide();
        int busiest = 0, most = 0;
        for (int f = 0; f < 1800; f++)
        {
            runner.Host.RunFrame();
            if (f > 30 && Graphics.CurrentDrawList.Count > most) { most = Graphics.CurrentDrawList.Count; busiest = f; }
        }
        runner = RideBench.StartRide();
        for (int f = 0; f <= busiest; f++) runner.Host.RunFrame();
        var list = Graphics.CurrentDrawList;
        Console.WriteLine($"level 1, busiest frame of 30 s ({busiest / 60.0:F1} s): {list.Count} commands");
        foreach (var space in new[] { DrawSpace.World, DrawSpace.Screen })
        {
            int switches = 0;
            object? last = null;
            var byKey = new Dictionary<string, int>();
            for (int i = 0; i < list.Count; i++)
            {
                ref readonly var c = ref list[i];
                if (c.Space != space) continue;
                object key = c.Kind switch
                {
                    DrawKind.Sprite => (object?)c.Texture ?? "no texture",
                    DrawKind.Text => "text",
                    DrawKind.PushClip or DrawKind.PopClip or DrawKind.Scissor or DrawKind.EndScissor => "clip",
                    _ => "shape",
                };
                if (!ReferenceEquals(key, last) && !Equals(key, last)) switches++;
                last = key;
                string name = c.Kind == DrawKind.Sprite ? $"sprite {c.Texture?.Name}" : c.Kind.ToString();
                byKey[name] = byKey.GetValueOrDefault(name) + 1;
            }
            Console.WriteLine($"  {space}: {switches} texture changes in draw order");
            foreach (var (k, n) in byKey.OrderByDescending(p => p.Value)) Console.WriteLine($"    {n,4}  {k}");
        }
    }
}
