using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The player's own vehicles on disk: data folder + "/Cars/" + title + ".stk" (the record) and "/Images/" + title
/// + ".png" (the thumbnail), the title always trimmed. Saving one, reading them all back at the first picker of a
/// run, deleting one. No state.
/// </summary>
public static class Serialization
{
    public const string CarsFolder = "Cars";
    public const string ImagesFolder = "Images";
    public const string CarExtension = ".stk";
    public const string ImageExtension = ".png";

    /// <summary>The vehicle file of a title, relative to the data folder.</summary>
    public static string CarPath(string title) => CarsFolder + "/" + title.Trim() + CarExtension;

    /// <summary>The thumbnail of a title, relative to the data folder.</summary>
    public static string ImagePath(string title) => ImagesFolder + "/" + title.Trim() + ImageExtension;

    /// <summary>The title of a vehicle file that has none, when its file name cannot stand in for it.</summary>
    public const string UntitledVehicle = "Vehicle";

    /// <summary>
    /// Whether a title can name the two files: not empty once trimmed, nothing that would lead out of the vehicle
    /// folder (a path separator, exactly "." or "..", a rooted path), and nothing no file name may hold. "Wait..."
    /// is a title like any other.
    /// </summary>
    public static bool IsValidTitle(string? title, out string reason)
    {
        var t = title?.Trim() ?? "";
        reason = "";
        if (t.Length == 0) reason = "it is empty";
        else if (t.Contains('/') || t.Contains('\\')) reason = "it contains a path separator";
        else if (t is "." or "..") reason = $"\"{t}\" names a folder";
        else if (Path.IsPathRooted(t)) reason = "it is a rooted path";
        else if (t.Any(char.IsControl)) reason = "it contains a control character";
        else if (t.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) reason = "it contains a character no file name may hold";
        return reason.Length == 0;
    }

    /// <summary>The largest thumbnail file read back (a third of the screen as a PNG is far below it).</summary>
    public const long MaxImageBytes = 8L * 1024 * 1024;

    /// <summary>
    /// Writes the record under its trimmed title, replacing a vehicle of the same title. A title that cannot name
    /// a file is refused with a log line. True when the file was written.
    /// </summary>
    public static bool Save(SerializableCar car)
    {
        if (car == null) return false;
        if (!IsValidTitle(car.name, out var why))
        {
            Log.Info($"Vehicle \"{car.name}\" not saved: {why}");
            return false;
        }
        if (!GameFiles.DirectoryExists(CarsFolder)) GameFiles.CreateDirectory(CarsFolder);
        return GameFiles.WriteAllBytes(CarPath(car.name), VehicleFile.Encode(car));
    }

    /// <summary>
    /// Reads every file of the vehicle folder, whatever its name, and rebuilds each vehicle into the picker's
    /// lists. A file that is not a vehicle record is skipped with one log line; a title already listed (the
    /// vehicle the editor just handed over, or a second copy of a file) is listed once, from the file named after it.
    /// </summary>
    public static void Load()
    {
        if (!GameFiles.DirectoryExists(CarsFolder)) return;
        var records = new List<(string File, SerializableCar Car)>();
        foreach (var file in GameFiles.GetFiles(CarsFolder))
        {
            if (!GameFiles.Exists(file)) continue;
            if (Read(file) is { } car) records.Add((file, car));
        }

        var listed = new HashSet<string>(HUDController.titleCarsCustom.Select(t => (t ?? "").Trim()), StringComparer.Ordinal);
        foreach (var (file, car) in records)
        {
            string title = car.name.Trim();
            if (listed.Contains(title)) continue;
            // Of several files with the same title, the one named after it holds the vehicle.
            var (_, chosen) = records.FirstOrDefault(r => r.Car.name.Trim() == title && IsNamedAfter(r.File, title));
            chosen ??= car;
            listed.Add(title);
            Deserialization.DeserializeCar(chosen);
        }
    }

    static bool IsNamedAfter(string file, string title) =>
        string.Equals(Path.GetFileName(file), title + CarExtension, StringComparison.Ordinal);

    /// <summary>One vehicle file, or null with one log line naming the file.</summary>
    internal static SerializableCar? Read(string file)
    {
        string shown = Path.GetFileName(file);
        // A link, a device, a FIFO or a file over the cap is refused by the file layer before anything is held.
        var bytes = GameFiles.TryReadAllBytes(file, VehicleFile.MaxFileBytes, out var refused);
        if (bytes == null)
        {
            Log.Info($"Vehicle file {shown} skipped: {refused}");
            return null;
        }
        if (!VehicleFile.TryDecode(bytes, out var car, out var error) || car == null)
        {
            Log.Info($"Vehicle file {shown} skipped: {error}");
            return null;
        }
        if (string.IsNullOrWhiteSpace(car.name))
        {
            // A record without a title is still a vehicle: it is listed under its file's name (or a placeholder),
            // which also names the files its delete button removes.
            var stem = Path.GetFileNameWithoutExtension(file);
            car.name = IsValidTitle(stem, out _) ? stem.Trim() : UntitledVehicle;
            Log.Info($"Vehicle file {shown} has no title: listed as \"{car.name}\"");
        }
        if (!IsValidTitle(car.name, out var why))
        {
            Log.Info($"Vehicle file {shown} skipped: its title \"{car.name}\" cannot name a file: {why}");
            return null;
        }
        return car;
    }

    /// <summary>Deletes vehicle <paramref name="id"/>'s two files and takes it out of the three lists.</summary>
    public static void DeleteCar(int id)
    {
        var titles = HUDController.titleCarsCustom;
        if ((uint)id >= (uint)titles.Count) return;
        string t = (titles[id] ?? "").Trim();
        if (IsValidTitle(t, out _))
        {
            GameFiles.Delete(CarPath(t));
            GameFiles.Delete(ImagePath(t));
        }
        RemoveAt(HUDController.carsCustom, id);
        RemoveAt(titles, id);
        RemoveAt(HUDController.imagesCarsCustom, id);
    }

    static void RemoveAt<T>(List<T> list, int id)
    {
        if ((uint)id < (uint)list.Count) list.RemoveAt(id);
    }
}
