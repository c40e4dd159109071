/*
 * Tests how Serialization saves, lists and deletes vehicles, using real files in a temporary data
 * folder. VehicleFolder prepares that folder and the process-wide state before each test and
 * clears both afterwards, since xUnit creates a new instance per test. Saving puts a file under
 * Cars; Load reads that folder into three static lists of HUDController (titles, root objects and
 * images), which belong together by index. DeleteCar takes such an index and removes the entries
 * as well as the files.
 */
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;
using Bonecrash.Tests.Support;

namespace Bonecrash.Tests.Game.editor;

/// <summary>A data folder of its own, a runtime to rebuild vehicles in, the part templates and empty vehicle lists.</summary>
public abstract class VehicleFolder : IDisposable
{
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "bonecrash-cars-" + Guid.NewGuid().ToString("N"));
    protected readonly TestWorld World;

    /// <summary>
    /// TestWorld comes first, since it provides the fresh state that the data root and the part
    /// templates are then set up in. The log is cleared last, so its tail holds only what the test
    /// itself causes.
    /// </summary>
    protected VehicleFolder()
    {
        World = new TestWorld(); // a fresh process state
        AppData.UseRoot(Root);
        PartTemplates.Register();
        Log.ClearTail();
    }

    public virtual void Dispose()
    {
        ProcessState.ResetAll();
        AppData.UseDefaultRoot();
        // Deleting throws when the test never created the folder, and leftovers in the temporary
        // directory don't matter to the result, so a failure here must not fail the test.
        try { Directory.Delete(Root, true); } catch { }
    }

    protected string InData(string relative) => Path.Combine(Root, relative);
    /// <summary>
    /// This is the live list, not a copy: Load and DeleteCar change what it holds, so a test that
    /// compares before and after has to copy it first.
    /// </summary>
    protected static List<string> Titles => HUDController.titleCarsCustom;
}

public sealed class VehicleFilesOnDiskTests : VehicleFolder
{
    static SerializableCar Titled(string title)
    {
        var car = SampleVehicles.TestBuggy();
        car.name = title;
        return car;
    }

    /// <summary>
    /// The list keeps the title exactly as stored, blanks included, while the file names use the
    /// trimmed form. Deleting starts from the listed title and so has to trim it in the same way to
    /// find the files.
    /// </summary>
    [Fact]
    public void A_title_with_blanks_names_both_files_trimmed_and_deleting_finds_them()
    {
        var car = Titled("  Dune Hopper  ");
        Assert.True(SampleVehicles.Write(car));
        Assert.True(File.Exists(InData("Cars/Dune Hopper.stk")));
        Assert.True(File.Exists(InData("Images/Dune Hopper.png")));

        Serialization.Load();
        Assert.Equal("  Dune Hopper  ", Assert.Single(Titles));

        Serialization.DeleteCar(0);
        Assert.False(File.Exists(InData("Cars/Dune Hopper.stk")));
        Assert.False(File.Exists(InData("Images/Dune Hopper.png")));
        Assert.Empty(Titles);
        Assert.Empty(HUDController.carsCustom);
        Assert.Empty(HUDController.imagesCarsCustom);
    }

    /// <summary>
    /// The renamed file has neither the extension nor the vehicle's name, yet it is listed under
    /// the title stored inside it.
    /// </summary>
    [Fact]
    public void Every_file_of_the_folder_is_read_whatever_its_name()
    {
        Assert.True(SampleVehicles.Write(SampleVehicles.MonsterBox()));
        File.Move(InData("Cars/Monster Box.stk"), InData("Cars/monster-backup"));
        Serialization.Load();
        Assert.Equal("Monster Box", Assert.Single(Titles));
    }

    [Fact]
    public void Deleting_the_middle_of_three_keeps_the_others_and_their_files()
    {
        foreach (var car in SampleVehicles.All()) Assert.True(SampleVehicles.Write(car));
        Serialization.Load();
        var titles = Titles.ToArray();
        var roots = HUDController.carsCustom.ToArray();
        var images = HUDController.imagesCarsCustom.ToArray();
        Assert.Equal(3, titles.Length);

        Serialization.DeleteCar(1);

        Assert.Equal(new[] { titles[0], titles[2] }, Titles);
        Assert.Equal(new[] { roots[0], roots[2] }, HUDController.carsCustom);
        Assert.Equal(new[] { images[0], images[2] }, HUDController.imagesCarsCustom);
        Assert.False(File.Exists(InData($"Cars/{titles[1]}.stk")));
        Assert.False(File.Exists(InData($"Images/{titles[1]}.png")));
        foreach (var kept in new[] { titles[0], titles[2] })
        {
            Assert.True(File.Exists(InData($"Cars/{kept}.stk")));
            Assert.True(File.Exists(InData($"Images/{kept}.png")));
        }
    }

    [Fact]
    public void No_folder_means_no_vehicles()
    {
        Serialization.Load();
        Assert.Empty(Titles);
        Assert.False(Directory.Exists(InData("Cars")));
    }

    [Fact]
    public void A_vehicle_is_listed_once_however_many_copies_of_it_lie_in_the_folder()
    {
        var buggy = SampleVehicles.TestBuggy();
        Assert.True(SampleVehicles.Write(buggy));
        // A copy left by an interrupted save, and a vehicle the editor has listed already in this run.
        File.Copy(InData("Cars/Test Buggy.stk"), InData("Cars/Test Buggy.stk.tmp"));
        Assert.True(SampleVehicles.Write(SampleVehicles.PlankRacer()));
        // An entry goes into all three lists, because they are read by a common index; a missing
        // image is held as null to keep the places aligned.
        Titles.Add("Plank Racer");
        HUDController.carsCustom.Add(new GameObject("from the editor"));
        HUDController.imagesCarsCustom.Add(null);

        Serialization.Load();

        Assert.Equal(new[] { "Plank Racer", "Test Buggy" }, Titles);
        Assert.Equal(2, HUDController.carsCustom.Count);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("tab\there")]
    public void Titles_that_could_leave_the_folder_are_refused(string title)
    {
        Assert.False(Serialization.Save(Titled(title)));
        Assert.Contains(Log.Tail(), l => l.StartsWith($"Vehicle \"{title}\" not saved", StringComparison.Ordinal));
        // A refusal may come before the data folder exists, and listing a missing folder would
        // throw, so that case counts as no files.
        Assert.Empty(Directory.Exists(Root) ? Directory.GetFiles(Root, "*", SearchOption.AllDirectories) : Array.Empty<string>());
    }

    [Theory]
    [InlineData("Wait...")]
    [InlineData("up..here")]
    [InlineData("...")]
    public void Titles_with_dots_that_stay_in_the_folder_save_and_load(string title)
    {
        Assert.True(Serialization.Save(Titled(title)));
        Assert.True(File.Exists(InData("Cars/" + title + ".stk")));
        Serialization.Load();
        Assert.Equal(new[] { title }, Titles);
    }

    [Fact]
    public void A_file_without_a_title_is_listed_under_its_file_name()
    {
        Directory.CreateDirectory(InData("Cars"));
        var car = Titled("Nameless");
        car.name = "";
        // Written directly through VehicleFile, because Save refuses an empty title. The second
        // file, ".stk", has no name before its extension either, so it falls back to
        // UntitledVehicle.
        File.WriteAllBytes(InData("Cars/Nameless.stk"), VehicleFile.Encode(car));
        File.WriteAllBytes(InData("Cars/.stk"), VehicleFile.Encode(car));
        Serialization.Load();
        // Sorting puts "Nameless" first, so the test doesn't depend on the order in which the two
        // files are read.
        Assert.Equal(new[] { "Nameless", Serialization.UntitledVehicle }, Titles.OrderByDescending(t => t == "Nameless"));
    }

    [Fact]
    public void Saving_a_title_again_replaces_its_file()
    {
        Assert.True(Serialization.Save(Titled("Same")));
        var again = Titled("Same");
        again.gears = 42;
        Assert.True(Serialization.Save(again));
        Assert.Single(Directory.GetFiles(InData("Cars")));
        Serialization.Load();
        // The gear count 42 exists only in the second save, so finding it on the rebuilt car, the
        // first child of the listed root, proves that the newer file won.
        Assert.Equal(42, HUDController.carsCustom[0].Transform.GetChild(0).GameObject.GetComponent<CarControllerScript>()!.usedGears);
    }

    [Fact]
    public void Bad_files_are_skipped_with_one_line_each_and_the_good_ones_listed()
    {
        Assert.True(SampleVehicles.Write(SampleVehicles.TestBuggy()));
        Assert.True(SampleVehicles.Write(SampleVehicles.MonsterBox()));
        var valid = File.ReadAllBytes(InData("Cars/Test Buggy.stk"));
        // Each file fails differently: cut in half, without any bytes, filled with a fixed pattern
        // that is no vehicle, and above the size limit.
        var bad = new Dictionary<string, byte[]>
        {
            ["cut.stk"] = valid[..(valid.Length / 2)],
            ["empty.stk"] = Array.Empty<byte>(),
            ["noise.stk"] = Enumerable.Range(0, 500).Select(i => (byte)(i * 37)).ToArray(),
            ["huge.stk"] = new byte[VehicleFile.MaxFileBytes + 10],
        };
        foreach (var (name, bytes) in bad) File.WriteAllBytes(InData("Cars/" + name), bytes);
        Log.ClearTail();

        Serialization.Load();

        Assert.Equal(new[] { "Monster Box", "Test Buggy" }, Titles);
        foreach (var name in bad.Keys)
            Assert.Single(Log.Tail(), l => l.StartsWith($"Vehicle file {name} skipped: ", StringComparison.Ordinal));
    }
}
