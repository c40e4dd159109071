namespace Bonecrash.Platform;

/// <summary>
/// Named drawing layers in their drawing order. "Default" always exists (id 0, order 0); the content registers
/// the others with an order (lower orders are drawn first, under higher ones).
/// </summary>
public static class SortingLayers
{
    public const string DefaultName = "Default";
    /// <summary>The layer drawn over "Default" that interface canvases and props can be moved to.</summary>
    public const string OverName = "aa";
    const int OverOrder = 100;
    [ProcessWide("a layer keeps its id and order for the whole run")] static readonly List<(string Name, int Order)> Layers = new() { (DefaultName, 0), (OverName, OverOrder) };

    /// <summary>Registers a layer (or changes its order); returns its id.</summary>
    public static int Register(string name, int order)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        for (int i = 0; i < Layers.Count; i++)
            if (Layers[i].Name == name) { Layers[i] = (name, order); return i; }
        Layers.Add((name, order));
        return Layers.Count - 1;
    }

    /// <summary>The layer's id, or -1 when no layer has that name.</summary>
    public static int IdOf(string name)
    {
        for (int i = 0; i < Layers.Count; i++)
            if (Layers[i].Name == name) return i;
        return -1;
    }

    public static string NameOf(int id) => (uint)id < (uint)Layers.Count ? Layers[id].Name : DefaultName;
    public static int OrderOf(int id) => (uint)id < (uint)Layers.Count ? Layers[id].Order : 0;
    public static int Count => Layers.Count;

    /// <summary>Back to the built-in layers only (tests).</summary>
    public static void Reset()
    {
        Layers.Clear();
        Layers.Add((DefaultName, 0));
        Layers.Add((OverName, OverOrder));
    }
}
