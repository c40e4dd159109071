/*
 * Holds the looks and handling of the stock vehicles as plain data and turns that data into names
 * and spawnable objects. A vehicle's index is its place in All: NameIn uses it to find the name in
 * the chosen language, Template to pick the design it hands to VehicleBuilder. Built templates are
 * kept per start point in TemplatesAt, the one piece of state here that changes, until the handler
 * registered with ProcessState destroys them. Static fields are set from top to bottom, so the
 * shared colours must stand above the designs that use them, and All below the last design.
 */
using System.Numerics;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Content;

/// <summary>The vehicles that come with the game, by vehicle index.</summary>
public static class StockVehicles
{
    /// <summary>
    /// Keeps the outlines below short enough to read as shapes. The points are relative to the
    /// vehicle's body, with x growing towards the front (the bulldozer's blade reaches x = 2.2) and
    /// y growing upwards, which is why wheels have a negative y and Lift subtracts the radius to
    /// find a wheel's lowest point.
    /// </summary>
    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Vehicle <paramref name="id"/>'s name in the player's language. English has the 25 names at slots 61–85; the
    /// other tables keep vehicles 1–24 one slot earlier (60 + id) and no boat, whose name is one of our own texts.
    /// </summary>
    public static string NameIn(int id)
    {
        // The cast to unsigned lets one comparison catch both ends: -1 turns into 4294967295 and
        // fails just as 25 does. An unknown index thus gives an empty name instead of an
        // exception, and the lookups in All further down can rely on a valid id.
        if ((uint)id >= (uint)All.Length) return "";
        // The language is read from the settings on each call and not kept, so a name asked for
        // after a language switch comes out in the new language. Text already put on a label has
        // to be asked for again.
        int language = StoredSettings.GetInt(LanguageController1.KeyLang, 0);
        // The stored number is checked before it is used as an index. A value outside the tables,
        // negative ones included by the same unsigned cast, falls back to table 0, the English
        // one.
        if ((uint)language >= LanguageTables.Count) language = 0;
        // This must come before the table lookup: for the boat the formula for the other languages
        // would give slot 60 + 0 = 60, just before the first vehicle name at 61, and so some other
        // text. The boat's own title goes along as the English text. In English the boat takes the
        // normal path below, at slot 61.
        if (id == 0 && language != 0) return ExtraTexts.Get("vehicleBoat", All[0].Title);
        // The language is within range by now, whatever the settings held, so no further check is
        // needed before the table is fetched.
        var table = LanguageTables.Get(language);
        // The two layouts differ by one slot because only English has an entry for the boat. The
        // sport car, id 5, is at slot 66 in English and at 65 elsewhere; the last vehicle, id 24,
        // is at 85 and 84. Using the wrong base would show the name of the vehicle next to it. The
        // result is never below 61, since id 0 gets here only in English.
        int slot = language == 0 ? 61 + id : 60 + id;
        // The length of the table is tested first, so a table that ends early is never read past
        // its end. A missing or empty entry gives the design's Title, so a gap in a translation
        // shows an English name and not a blank.
        return slot < table.Count && table[slot].Length > 0 ? table[slot] : All[id].Title;
    }

    /// <summary>Vehicle 0, the one every level starts with: a little red boat on wheels.</summary>
    public static readonly VehicleDesign NewBoat = new()
    {
        Name = SceneNames.NewBoat,
        Title = "Boat",
        Hull = new[] { V(-1.35f, -0.15f), V(-1.1f, -0.45f), V(1.05f, -0.45f), V(1.5f, 0.05f), V(1.45f, 0.2f), V(-1.4f, 0.25f) },
        Color = Palette.BoatRed,
        BodyMass = 18f,
        WheelMass = 1.5f,
        Wheels = new[] { V(1.0f, -0.5f), V(-0.95f, -0.5f) },
        WheelFriction = 0.9f,
        MaxSpeed = -4000f,      // the starter boat is tame: about 29 units per second flat out
        Acceleration = 1200f,
        WheelRadius = 0.42f,
        Details = new[]
        {
            (new[] { V(-1.3f, 0.2f), V(1.4f, 0.15f), V(1.38f, 0.3f), V(-1.32f, 0.34f) }, Palette.BoatCream),
            (new[] { V(-0.6f, 0.3f), V(0.35f, 0.3f), V(0.1f, 0.75f), V(-0.5f, 0.75f) }, Palette.Hex(0x9ED8F0, 0.9f)),
        },
    };

    /// <summary>
    /// Takes two opposite corners, not a corner and a size: Box(-0.25, 0.75, 0.15, 0.95), the
    /// taxi's roof sign, is 0.4 wide and 0.2 high. The corners are listed in order around the edge,
    /// so the outline does not cross itself, and with x0 below x1 and y0 below y1 they run
    /// counter-clockwise like the hulls. Each call makes a new array, so no two designs share one.
    /// </summary>
    static Vector2[] Box(float x0, float y0, float x1, float y1) => new[] { V(x0, y0), V(x1, y0), V(x1, y1), V(x0, y1) };
    /// <summary>
    /// Colours are opaque unless an alpha is given, as for the spy car's windows at 0.8. Being a
    /// method, it can be used by any field initialiser here, wherever that stands, which the colour
    /// fields below cannot.
    /// </summary>
    static Color C(uint rgb, float a = 1f) => Palette.Hex(rgb, a);
    /// <summary>
    /// Window colour shared by many of the designs, slightly see-through at 0.9. It has to be set
    /// before the first design that names it, or that design would copy the colour's unset default.
    /// The boat stands above this line and so spells out the same value itself: a change here does
    /// not reach the boat's window and must be made there too.
    /// </summary>
    static readonly Color Glass = Palette.Hex(0x9ED8F0, 0.9f);
    /// <summary>
    /// Opaque near-black for trim such as bumpers, poles and exhausts, and for the bulldozer's
    /// hubs. The cycle just below already uses it, so it cannot move further down.
    /// </summary>
    static readonly Color Dark = Palette.Hex(0x2B2F36);
    /// <summary>
    /// Light metal for hubs and fittings. The designs copy the value while the class is being set
    /// up, so an edit here recolours each design that names it, from the sport car's hubs to the
    /// bath tub's tap, but none that writes its own HubColor.
    /// </summary>
    static readonly Color Chrome = Palette.Hex(0xD9DEE4);

    /// <summary>Vehicle 1: a light cycle with a big wheel at each end; quick off the line, twitchy in the air.</summary>
    public static readonly VehicleDesign Cycle = new()
    {
        Name = "Cycle", Title = "Cycle",
        Hull = new[] { V(-0.9f, -0.1f), V(0.85f, -0.1f), V(1.0f, 0.25f), V(0.2f, 0.45f), V(-0.75f, 0.3f) },
        Color = C(0x2E86DE), BodyMass = 2.2f, WheelMass = 0.35f, AngularDrag = 2f,
        Wheels = new[] { V(0.95f, -0.35f), V(-0.9f, -0.35f) }, WheelRadius = 0.5f,
        MaxMotorTorque = 4000f, SuspensionFrequency = 6f, SuspensionDamping = 0.5f, WheelFriction = 0.8f,
        Acceleration = 1400f, MaxSpeed = -11000f, HubColor = C(0xF5C542),
        Details = new[] { (new[] { V(-0.45f, 0.3f), V(0.1f, 0.3f), V(0.05f, 0.6f), V(-0.4f, 0.6f) }, Dark) },
    };

    /// <summary>Vehicle 2: the yellow taxi, a plain all-rounder.</summary>
    public static readonly VehicleDesign MallTaxi = new()
    {
        Name = "Mall Taxi", Title = "Mall Taxi",
        Hull = new[] { V(-1.5f, -0.35f), V(1.5f, -0.35f), V(1.55f, 0.15f), V(0.7f, 0.25f), V(0.35f, 0.75f), V(-0.85f, 0.75f), V(-1.2f, 0.25f), V(-1.55f, 0.15f) },
        Color = C(0xF7C32E), BodyMass = 5f, WheelMass = 0.6f,
        AngularDrag = 2f, Wheels = new[] { V(1.15f, -0.45f), V(-1.15f, -0.45f) }, WheelRadius = 0.4f,
        MaxMotorTorque = 8000f, SuspensionFrequency = 4.5f, SuspensionDamping = 0.7f,
        Acceleration = 1100f, MaxSpeed = -9000f,
        Details = new[]
        {
            (new[] { V(-0.75f, 0.3f), V(0.3f, 0.3f), V(0.25f, 0.68f), V(-0.7f, 0.68f) }, Glass),
            (Box(-0.25f, 0.75f, 0.15f, 0.95f), C(0xFF5A36)),
            (Box(-1.45f, -0.15f, 1.45f, -0.05f), Dark),
        },
    };

    /// <summary>Vehicle 3: low and wide, four wheels that grip like legs.</summary>
    public static readonly VehicleDesign SpyderCar = new()
    {
        Name = "Spyder Car", Title = "Spyder Car",
        Hull = new[] { V(-1.7f, -0.2f), V(1.7f, -0.2f), V(1.9f, 0.05f), V(0.6f, 0.45f), V(-0.9f, 0.45f), V(-1.9f, 0.1f) },
        Color = C(0x8E44AD), BodyMass = 6f, WheelMass = 0.5f,
        Wheels = new[] { V(1.45f, -0.35f), V(-1.45f, -0.35f), V(0.55f, -0.4f), V(-0.55f, -0.4f) },
        WheelRadii = new[] { 0.36f, 0.36f, 0.3f, 0.3f },
        MaxMotorTorque = 9000f, SuspensionFrequency = 5.5f, SuspensionDamping = 0.8f, WheelFriction = 1.5f,
        Acceleration = 1700f, MaxSpeed = -10000f, HubColor = C(0x2ECC71),
        Details = new[] { (new[] { V(-0.5f, 0.42f), V(0.4f, 0.42f), V(0.1f, 0.7f), V(-0.35f, 0.7f) }, Glass) },
    };

    /// <summary>Vehicle 4: a car shaped like a dog, ears and all; bouncy.</summary>
    public static readonly VehicleDesign DogCar = new()
    {
        Name = "Dog Car", Title = "Dog Car",
        Hull = new[] { V(-1.4f, -0.3f), V(1.2f, -0.3f), V(1.7f, 0.2f), V(1.5f, 0.65f), V(0.9f, 0.75f), V(-1.2f, 0.45f), V(-1.55f, 0.2f) },
        Color = C(0xB9773E), BodyMass = 4.5f, WheelMass = 0.55f,
        Wheels = new[] { V(1.0f, -0.45f), V(-1.0f, -0.45f) }, WheelRadius = 0.42f,
        MaxMotorTorque = 7000f, SuspensionFrequency = 3f, SuspensionDamping = 0.35f,
        Acceleration = 1600f, MaxSpeed = -9500f,
        Details = new[]
        {
            (new[] { V(0.95f, 0.7f), V(1.25f, 0.72f), V(1.05f, 1.15f) }, C(0x7A4A22)),
            (Box(1.3f, 0.4f, 1.42f, 0.52f), Dark),
            (new[] { V(1.6f, 0.28f), V(1.8f, 0.3f), V(1.7f, 0.45f) }, Dark),
        },
    };

    /// <summary>Vehicle 5: the red sports car, fast and low, a little nervous over bumps.</summary>
    public static readonly VehicleDesign SportCar = new()
    {
        Name = "Sport Car", Title = "Sport Car",
        Hull = new[] { V(-1.7f, -0.25f), V(1.8f, -0.25f), V(1.9f, 0.0f), V(0.8f, 0.2f), V(0.1f, 0.55f), V(-0.9f, 0.5f), V(-1.75f, 0.2f) },
        Color = C(0xE0282E), BodyMass = 5f, WheelMass = 0.55f, AngularDrag = 1.5f,
        Wheels = new[] { V(1.2f, -0.38f), V(-1.15f, -0.38f) }, WheelRadius = 0.38f,
        MaxMotorTorque = 11000f, SuspensionFrequency = 7f, SuspensionDamping = 0.75f, WheelFriction = 1.4f,
        Acceleration = 2300f, MaxSpeed = -14500f, HubColor = Chrome,
        Details = new[]
        {
            (new[] { V(-0.75f, 0.45f), V(0.05f, 0.5f), V(0.6f, 0.22f), V(-0.6f, 0.22f) }, Glass),
            (Box(-1.6f, 0.25f, -1.2f, 0.55f), Dark),
        },
    };

    /// <summary>Vehicle 6: a green tractor, big driven wheel at the back, slow but it climbs anything.</summary>
    public static readonly VehicleDesign Tractor = new()
    {
        Name = "Tractor", Title = "Tractor",
        Hull = new[] { V(-1.0f, -0.2f), V(1.5f, -0.2f), V(1.55f, 0.35f), V(0.2f, 0.45f), V(0.1f, 1.25f), V(-0.9f, 1.25f), V(-1.05f, 0.45f) },
        Color = C(0x3BA55C), BodyMass = 9f, WheelMass = 1.4f,
        AngularDrag = 2.5f, Wheels = new[] { V(1.15f, -0.4f), V(-0.6f, -0.2f) }, WheelRadii = new[] { 0.38f, 0.75f },
        MaxMotorTorque = 22000f, SuspensionFrequency = 4f, SuspensionDamping = 0.8f, WheelFriction = 1.0f,
        Acceleration = 450f, MaxSpeed = -6500f, HubColor = C(0xF5C542),
        Details = new[]
        {
            (new[] { V(-0.8f, 0.55f), V(0.0f, 0.55f), V(-0.05f, 1.15f), V(-0.75f, 1.15f) }, Glass),
            (Box(0.9f, 0.4f, 1.0f, 1.0f), Dark),
        },
    };

    /// <summary>Vehicle 7: a tall white van: heavy on top, it tips over in hard corners of the course.</summary>
    public static readonly VehicleDesign MarketVan = new()
    {
        Name = "Market Van", Title = "Market Van",
        Hull = new[] { V(-1.7f, -0.35f), V(1.6f, -0.35f), V(1.7f, 0.3f), V(1.2f, 1.2f), V(-1.7f, 1.3f) },
        Color = C(0xF1F3F5), BodyMass = 8f, WheelMass = 0.7f,
        WheelFriction = 1.0f, AngularDrag = 2f, Wheels = new[] { V(1.3f, -0.5f), V(-1.35f, -0.5f) }, WheelRadius = 0.42f,
        MaxMotorTorque = 12000f, SuspensionFrequency = 3.5f, SuspensionDamping = 0.6f,
        Acceleration = 1100f, MaxSpeed = -8500f,
        Details = new[]
        {
            (new[] { V(0.9f, 0.5f), V(1.5f, 0.5f), V(1.15f, 1.05f), V(0.9f, 1.05f) }, Glass),
            (Box(-1.6f, 0.35f, 0.6f, 0.65f), C(0x27AE60)),
        },
    };

    /// <summary>Vehicle 8: a black engine on four small wheels; very heavy, unstoppable once rolling.</summary>
    public static readonly VehicleDesign TrainEngine = new()
    {
        Name = "Train Engine", Title = "Train Engine",
        Hull = new[] { V(-2.0f, -0.3f), V(2.0f, -0.3f), V(2.3f, -0.1f), V(2.0f, 0.6f), V(-1.0f, 0.6f), V(-1.0f, 1.3f), V(-2.0f, 1.3f) },
        Color = C(0x34495E), BodyMass = 24f, WheelMass = 2f, AngularDrag = 2f,
        Wheels = new[] { V(1.55f, -0.4f), V(-1.55f, -0.4f), V(0.5f, -0.4f), V(-0.5f, -0.4f) }, WheelRadius = 0.36f,
        MaxMotorTorque = 30000f, SuspensionFrequency = 8f, SuspensionDamping = 0.9f,
        Acceleration = 1000f, MaxSpeed = -9000f, HubColor = C(0xC0392B),
        Details = new[]
        {
            (Box(0.9f, 0.6f, 1.2f, 1.3f), Dark),
            (Box(-1.8f, 0.85f, -1.2f, 1.15f), Glass),
            (new[] { V(2.0f, -0.3f), V(2.45f, -0.35f), V(2.2f, 0.05f) }, C(0xC0392B)),
        },
    };

    /// <summary>Vehicle 9: a truck on three axles, strong and steady.</summary>
    public static readonly VehicleDesign Truck = new()
    {
        Name = "Truck", Title = "Truck",
        Hull = new[] { V(-2.2f, -0.35f), V(2.0f, -0.35f), V(2.05f, 0.4f), V(1.7f, 1.2f), V(0.9f, 1.2f), V(0.9f, 0.9f), V(-2.2f, 0.9f) },
        Color = C(0x1F77B4), BodyMass = 14f, WheelMass = 1.1f,
        AngularDrag = 2f, Wheels = new[] { V(1.45f, -0.5f), V(-1.6f, -0.5f), V(-0.75f, -0.5f) }, WheelRadius = 0.45f,
        MaxMotorTorque = 20000f, SuspensionFrequency = 4f, SuspensionDamping = 0.8f,
        Acceleration = 1000f, MaxSpeed = -9500f,
        Details = new[]
        {
            (new[] { V(1.05f, 0.6f), V(1.8f, 0.6f), V(1.6f, 1.1f), V(1.05f, 1.1f) }, Glass),
            (Box(-2.1f, 0.0f, 0.7f, 0.8f), C(0xE67E22)),
        },
    };

    /// <summary>Vehicle 10: a heavy rail cart with a steel locker on top; its placing hop is the strongest.</summary>
    public static readonly VehicleDesign RailLocker = new()
    {
        Name = "Rail Locker", Title = "Rail",
        Hull = new[] { V(-1.6f, -0.25f), V(1.6f, -0.25f), V(1.6f, 0.35f), V(0.7f, 0.35f), V(0.7f, 1.4f), V(-0.7f, 1.4f), V(-0.7f, 0.35f), V(-1.6f, 0.35f) },
        Color = C(0x7F8C8D), BodyMass = 16f, WheelMass = 1.5f, AngularDrag = 2.5f,
        Wheels = new[] { V(1.2f, -0.35f), V(-1.2f, -0.35f), V(0.4f, -0.35f), V(-0.4f, -0.35f) }, WheelRadius = 0.3f,
        MaxMotorTorque = 18000f, SuspensionFrequency = 9f, SuspensionDamping = 0.9f, WheelFriction = 0.8f,
        Acceleration = 1400f, MaxSpeed = -10500f,
        Details = new[]
        {
            (Box(-0.55f, 0.45f, 0.55f, 1.3f), C(0x95A5A6)),
            (Box(-0.05f, 0.6f, 0.05f, 1.15f), Dark),
            (Box(0.15f, 0.8f, 0.35f, 0.9f), C(0xF1C40F)),
        },
    };

    /// <summary>Vehicle 11: a bath tub on two small wheels; it sloshes about on its soft springs.</summary>
    public static readonly VehicleDesign BathTub = new()
    {
        Name = "Bath Tub", Title = "Bath Tub",
        Hull = new[] { V(-1.3f, -0.1f), V(-1.0f, -0.4f), V(1.0f, -0.4f), V(1.3f, -0.1f), V(1.45f, 0.55f), V(-1.45f, 0.55f) },
        Color = C(0xFDFEFE), BodyMass = 5.5f, WheelMass = 0.4f, AngularDrag = 0.8f,
        Wheels = new[] { V(0.85f, -0.55f), V(-0.85f, -0.55f) }, WheelRadius = 0.3f, HubColor = C(0xF5C542),
        MaxMotorTorque = 6000f, SuspensionFrequency = 2.5f, SuspensionDamping = 0.3f,
        Acceleration = 1300f, MaxSpeed = -8000f,
        Details = new[]
        {
            (Box(-1.3f, 0.4f, 1.3f, 0.5f), C(0x7FC8F8)),
            (Box(1.1f, 0.55f, 1.2f, 0.95f), Chrome),
        },
    };

    /// <summary>Vehicle 12: a golf cart, light and slow, with a canopy on poles.</summary>
    public static readonly VehicleDesign GolfCart = new()
    {
        Name = "Golf Cart", Title = "Golf Cart",
        Hull = new[] { V(-1.2f, -0.25f), V(1.2f, -0.25f), V(1.3f, 0.25f), V(-1.2f, 0.35f) },
        Color = C(0x58D68D), BodyMass = 3f, WheelMass = 0.35f,
        Wheels = new[] { V(0.85f, -0.4f), V(-0.85f, -0.4f) }, WheelRadius = 0.32f,
        MaxMotorTorque = 5000f, SuspensionFrequency = 5f, SuspensionDamping = 0.7f,
        Acceleration = 1200f, MaxSpeed = -7000f, HubColor = Chrome,
        Details = new[]
        {
            (Box(-1.15f, 1.15f, 0.9f, 1.3f), C(0xFDFEFE)),
            (Box(-1.05f, 0.35f, -0.95f, 1.15f), Dark),
            (Box(0.7f, 0.35f, 0.8f, 1.15f), Dark),
            (Box(-0.8f, 0.35f, -0.2f, 0.65f), C(0x1E8449)),
        },
    };

    /// <summary>Vehicle 13: a long city bus on three axles; hard to turn over, slow to stop.</summary>
    public static readonly VehicleDesign Bus = new()
    {
        Name = "Bus", Title = "Bus",
        Hull = new[] { V(-2.6f, -0.35f), V(2.6f, -0.35f), V(2.7f, 1.1f), V(2.4f, 1.4f), V(-2.6f, 1.4f) },
        Color = C(0xE74C3C), BodyMass = 18f, WheelMass = 1.2f, AngularDrag = 2f,
        Wheels = new[] { V(1.9f, -0.5f), V(-1.9f, -0.5f), V(-1.1f, -0.5f) }, WheelRadius = 0.45f,
        MaxMotorTorque = 24000f, SuspensionFrequency = 3.5f, SuspensionDamping = 0.85f,
        Acceleration = 950f, MaxSpeed = -9000f,
        Details = new[]
        {
            (Box(-2.4f, 0.6f, 2.5f, 1.2f), Glass),
            (Box(-2.6f, 0.1f, 2.65f, 0.25f), C(0xFDFEFE)),
        },
    };

    /// <summary>Vehicle 14: a bulldozer with its blade out front; pushes everything, crawls.</summary>
    public static readonly VehicleDesign Bulldozer = new()
    {
        Name = "Bulldozer", Title = "Bulldozer",
        Hull = new[] { V(-1.5f, -0.35f), V(1.4f, -0.35f), V(2.1f, -0.45f), V(2.2f, 0.7f), V(1.4f, 0.6f), V(0.5f, 0.6f), V(0.3f, 1.35f), V(-1.2f, 1.35f), V(-1.5f, 0.6f) },
        Color = C(0xF4B400), BodyMass = 20f, WheelMass = 1.8f, AngularDrag = 2.5f,
        Wheels = new[] { V(1.05f, -0.45f), V(-1.15f, -0.45f), V(-0.4f, -0.5f), V(0.35f, -0.5f) }, WheelRadius = 0.38f,
        MaxMotorTorque = 32000f, SuspensionFrequency = 7f, SuspensionDamping = 0.9f, WheelFriction = 1.6f,
        Acceleration = 900f, MaxSpeed = -6000f, HubColor = Dark,
        Details = new[]
        {
            (new[] { V(-1.0f, 0.7f), V(0.2f, 0.7f), V(0.15f, 1.25f), V(-0.95f, 1.25f) }, Glass),
            (new[] { V(1.85f, -0.4f), V(2.15f, -0.4f), V(2.2f, 0.65f), V(1.9f, 0.62f) }, C(0x7F8C8D)),
        },
    };

    /// <summary>Vehicle 15: a monster truck on huge tyres; floats over the bumps.</summary>
    public static readonly VehicleDesign GraveDigger = new()
    {
        Name = "Grave Digger", Title = "Grave Digger",
        Hull = new[] { V(-1.7f, 0.1f), V(1.7f, 0.1f), V(1.8f, 0.5f), V(0.8f, 0.6f), V(0.45f, 1.05f), V(-0.9f, 1.05f), V(-1.75f, 0.55f) },
        Color = C(0x1E5631), BodyMass = 9f, WheelMass = 1.3f,
        AngularDrag = 3f, Wheels = new[] { V(1.55f, -0.55f), V(-1.55f, -0.55f) }, WheelRadius = 0.8f, HubColor = C(0x9B59B6),
        MaxMotorTorque = 20000f, SuspensionFrequency = 2.8f, SuspensionDamping = 0.55f, WheelFriction = 0.85f,
        Acceleration = 600f, MaxSpeed = -10000f,
        Details = new[]
        {
            (new[] { V(-0.8f, 0.62f), V(0.4f, 0.62f), V(0.35f, 0.98f), V(-0.75f, 0.98f) }, Glass),
            (Box(-1.6f, 0.25f, 1.6f, 0.4f), C(0x9B59B6)),
        },
    };

    /// <summary>Vehicle 16: a hot rod with a giant rear wheel; wheelies from a standing start.</summary>
    public static readonly VehicleDesign HotWheeler = new()
    {
        Name = "Hot Wheeler", Title = "Hot Wheeler",
        Hull = new[] { V(-1.3f, -0.2f), V(1.6f, -0.2f), V(1.7f, 0.1f), V(0.3f, 0.4f), V(-0.4f, 0.8f), V(-1.2f, 0.7f) },
        Color = C(0xFF7F11), BodyMass = 4.5f, WheelMass = 0.8f, AngularDrag = 2.5f,
        Wheels = new[] { V(1.3f, -0.35f), V(-0.95f, -0.15f) }, WheelRadii = new[] { 0.33f, 0.7f },
        MaxMotorTorque = 14000f, SuspensionFrequency = 6f, SuspensionDamping = 0.6f, WheelFriction = 0.9f,
        Acceleration = 1300f, MaxSpeed = -13000f, HubColor = Chrome,
        Details = new[]
        {
            (new[] { V(0.2f, 0.25f), V(1.3f, 0.05f), V(1.35f, 0.18f), V(0.25f, 0.42f) }, C(0xFFD23F)),
            (Box(0.35f, 0.35f, 0.6f, 0.75f), Chrome),
        },
    };

    /// <summary>Vehicle 17: a sleek black spy car with twin machine guns behind its headlights.</summary>
    public static readonly VehicleDesign SpyCar = new()
    {
        Name = "Spy Car", Title = "Spy Car",
        Hull = new[] { V(-1.7f, -0.25f), V(1.75f, -0.25f), V(1.85f, 0.1f), V(0.7f, 0.3f), V(0.2f, 0.65f), V(-1.0f, 0.62f), V(-1.75f, 0.25f) },
        Color = C(0x2C3E50), BodyMass = 6f, WheelMass = 0.6f,
        AngularDrag = 2f, Wheels = new[] { V(1.15f, -0.4f), V(-1.15f, -0.4f) }, WheelRadius = 0.4f,
        MaxMotorTorque = 12000f, SuspensionFrequency = 6f, SuspensionDamping = 0.75f, WheelFriction = 1.3f,
        Acceleration = 1600f, MaxSpeed = -12500f, HubColor = Chrome,
        Details = new[] { (new[] { V(-0.85f, 0.58f), V(0.15f, 0.6f), V(0.6f, 0.3f), V(-0.7f, 0.3f) }, C(0x5DADE2, 0.8f)) },
        Guns = new[] { new GunDesign(V(1.0f, 0.3f), 0f, 0.3f, GunKind.MachineGun), new GunDesign(V(1.0f, 0.05f), 0f, 0.3f, GunKind.MachineGun) },
    };

    /// <summary>Vehicle 18: an electric racer with a rocket launcher on its roof.</summary>
    public static readonly VehicleDesign VoltZone = new()
    {
        Name = "Volt Zone", Title = "Volt Zone",
        Hull = new[] { V(-1.6f, -0.25f), V(1.6f, -0.25f), V(1.75f, 0.15f), V(0.5f, 0.5f), V(-1.1f, 0.55f), V(-1.65f, 0.2f) },
        Color = C(0x00B8D9), BodyMass = 5.5f, WheelMass = 0.55f,
        Wheels = new[] { V(1.1f, -0.4f), V(-1.1f, -0.4f) }, WheelRadius = 0.4f,
        MaxMotorTorque = 13000f, SuspensionFrequency = 5f, SuspensionDamping = 0.7f,
        Acceleration = 2100f, MaxSpeed = -12000f, HubColor = C(0xF1C40F),
        Details = new[]
        {
            (new[] { V(-0.95f, 0.5f), V(0.35f, 0.48f), V(0.1f, 0.25f), V(-0.8f, 0.25f) }, Glass),
            (new[] { V(-0.2f, 0.05f), V(0.25f, 0.05f), V(0.0f, -0.15f), V(0.15f, -0.15f), V(-0.3f, -0.05f) }, C(0xF1C40F)),
        },
        Guns = new[] { new GunDesign(V(-0.6f, 0.75f), 8f, 0.4f, GunKind.Rocket) },
    };

    /// <summary>Vehicle 19: a monster car: a small body on very tall springs and big wheels.</summary>
    public static readonly VehicleDesign MonsterCar = new()
    {
        Name = "Monster Car", Title = "Monster Car",
        Hull = new[] { V(-1.5f, 0.2f), V(1.5f, 0.2f), V(1.6f, 0.6f), V(0.6f, 0.7f), V(0.3f, 1.1f), V(-0.8f, 1.1f), V(-1.55f, 0.65f) },
        Color = C(0xC0392B), BodyMass = 7f, WheelMass = 1.1f,
        AngularDrag = 3f, Wheels = new[] { V(1.5f, -0.45f), V(-1.5f, -0.45f) }, WheelRadius = 0.72f,
        MaxMotorTorque = 17000f, SuspensionFrequency = 2.5f, SuspensionDamping = 0.45f, WheelFriction = 0.85f,
        Acceleration = 650f, MaxSpeed = -11000f, HubColor = C(0xF5C542),
        Details = new[] { (new[] { V(-0.7f, 0.72f), V(0.25f, 0.72f), V(0.2f, 1.02f), V(-0.65f, 1.02f) }, Glass) },
    };

    /// <summary>Vehicle 20: a monster tractor: the tractor grown huge, with a rear wheel taller than a figure.</summary>
    public static readonly VehicleDesign MonsterTractor = new()
    {
        Name = "Monster Tractor", Title = "Monster Tractor",
        Hull = new[] { V(-1.2f, 0.0f), V(1.9f, 0.0f), V(1.95f, 0.6f), V(0.3f, 0.7f), V(0.2f, 1.7f), V(-1.1f, 1.7f), V(-1.25f, 0.7f) },
        Color = C(0x27AE60), BodyMass = 14f, WheelMass = 2.2f,
        AngularDrag = 3f, Wheels = new[] { V(1.45f, -0.4f), V(-0.75f, -0.1f) }, WheelRadii = new[] { 0.55f, 1.05f },
        MaxMotorTorque = 30000f, SuspensionFrequency = 3f, SuspensionDamping = 0.6f, WheelFriction = 1.0f,
        Acceleration = 400f, MaxSpeed = -8000f, HubColor = C(0xF5C542),
        Details = new[]
        {
            (new[] { V(-0.95f, 0.8f), V(0.05f, 0.8f), V(0.0f, 1.6f), V(-0.9f, 1.6f) }, Glass),
            (Box(1.2f, 0.6f, 1.32f, 1.5f), Dark),
        },
    };

    /// <summary>Vehicle 21: a tiny city car; light, nippy, easily thrown.</summary>
    public static readonly VehicleDesign Toyo = new()
    {
        Name = "Toyo", Title = "Toyo",
        Hull = new[] { V(-1.1f, -0.3f), V(1.15f, -0.3f), V(1.2f, 0.2f), V(0.6f, 0.35f), V(0.3f, 0.85f), V(-1.0f, 0.85f), V(-1.15f, 0.3f) },
        Color = C(0xF78FB3), BodyMass = 3f, WheelMass = 0.4f, AngularDrag = 2f,
        Wheels = new[] { V(0.75f, -0.42f), V(-0.75f, -0.42f) }, WheelRadius = 0.34f,
        MaxMotorTorque = 6000f, SuspensionFrequency = 5f, SuspensionDamping = 0.6f,
        Acceleration = 1100f, MaxSpeed = -10000f, HubColor = Chrome,
        Details = new[] { (new[] { V(-0.9f, 0.4f), V(0.5f, 0.4f), V(0.25f, 0.78f), V(-0.9f, 0.78f) }, Glass) },
    };

    /// <summary>Vehicle 22: a tank on five road wheels with a cannon; heavy, slow, and it hits hard.</summary>
    public static readonly VehicleDesign MonsterTank = new()
    {
        Name = "Monster Tank", Title = "Monster Tank",
        Hull = new[] { V(-2.0f, -0.3f), V(1.9f, -0.3f), V(2.3f, 0.25f), V(1.0f, 0.55f), V(0.7f, 1.05f), V(-0.9f, 1.05f), V(-1.2f, 0.55f), V(-2.2f, 0.3f) },
        Color = C(0x556B2F), BodyMass = 26f, WheelMass = 1.8f, AngularDrag = 2.5f,
        Wheels = new[] { V(1.55f, -0.42f), V(-1.55f, -0.42f), V(0.78f, -0.45f), V(0.0f, -0.45f), V(-0.78f, -0.45f) }, WheelRadius = 0.38f,
        MaxMotorTorque = 36000f, SuspensionFrequency = 8f, SuspensionDamping = 0.9f, WheelFriction = 1.6f,
        Acceleration = 1000f, MaxSpeed = -7000f, HubColor = C(0x7F8C6D),
        Details = new[]
        {
            (Box(-2.0f, -0.3f, 1.9f, -0.1f), Dark),
            (new[] { V(-0.75f, 0.6f), V(0.55f, 0.6f), V(0.45f, 0.95f), V(-0.65f, 0.95f) }, C(0x6B8E23)),
        },
        Guns = new[] { new GunDesign(V(0.2f, 0.8f), 4f, 0.45f, GunKind.Cannon) },
    };

    /// <summary>Vehicle 23: an ice-blue shredder with studded tyres that bite on any slope.</summary>
    public static readonly VehicleDesign IceShredder = new()
    {
        Name = "Ice Shredder", Title = "Ice Shredder",
        Hull = new[] { V(-1.8f, -0.3f), V(1.6f, -0.3f), V(2.1f, 0.0f), V(1.7f, 0.6f), V(-0.6f, 0.7f), V(-1.8f, 0.5f) },
        Color = C(0xAED6F1), BodyMass = 10f, WheelMass = 1f,
        Wheels = new[] { V(1.3f, -0.45f), V(-1.35f, -0.45f), V(-0.45f, -0.45f) }, WheelRadius = 0.42f,
        MaxMotorTorque = 19000f, SuspensionFrequency = 4.5f, SuspensionDamping = 0.7f, WheelFriction = 1.8f,
        Acceleration = 1500f, MaxSpeed = -10500f, HubColor = C(0xFDFEFE),
        Details = new[]
        {
            (new[] { V(1.65f, -0.25f), V(2.2f, -0.05f), V(2.25f, 0.1f), V(1.8f, 0.1f) }, Chrome),
            (new[] { V(-0.4f, 0.4f), V(0.9f, 0.4f), V(0.8f, 0.65f), V(-0.3f, 0.68f) }, C(0x2E86C1)),
        },
    };

    /// <summary>Vehicle 24: the open roadster, the dearest of all: the fastest on the flat and a good climber.</summary>
    public static readonly VehicleDesign Roadster = new()
    {
        Name = "Roadster", Title = "Roadster",
        Hull = new[] { V(-1.9f, -0.25f), V(1.9f, -0.25f), V(2.0f, 0.05f), V(1.0f, 0.25f), V(-0.2f, 0.3f), V(-1.85f, 0.35f) },
        Color = C(0x1ABC9C), BodyMass = 6f, WheelMass = 0.6f, AngularDrag = 1.6f,
        Wheels = new[] { V(1.3f, -0.38f), V(-1.25f, -0.38f) }, WheelRadius = 0.4f,
        MaxMotorTorque = 16000f, SuspensionFrequency = 6.5f, SuspensionDamping = 0.8f, WheelFriction = 1.5f,
        Acceleration = 2500f, MaxSpeed = -15000f, HubColor = Chrome,
        Details = new[]
        {
            (new[] { V(0.1f, 0.3f), V(0.4f, 0.3f), V(0.0f, 0.75f), V(-0.1f, 0.75f) }, Glass),
            (Box(-1.2f, 0.3f, -0.5f, 0.5f), C(0x7B3F00)),
        },
    };

    /// <summary>Every stock vehicle, by vehicle index.</summary>
    public static readonly VehicleDesign[] All =
    {
        NewBoat, Cycle, MallTaxi, SpyderCar, DogCar, SportCar, Tractor, MarketVan, TrainEngine, Truck, RailLocker, BathTub,
        GolfCart, Bus, Bulldozer, GraveDigger, HotWheeler, SpyCar, VoltZone, MonsterCar, MonsterTractor, Toyo, MonsterTank,
        IceShredder, Roadster,
    };

    /// <summary>
    /// The key is the exact start position, so two levels that start at the same point share one
    /// set of templates, while the slightest difference in x or y makes a new set. Each value has
    /// one slot per stock vehicle, in the order of All, and a slot stays null until that vehicle is
    /// first asked for. Sets pile up with each new start point until the reset below empties them.
    /// </summary>
    static readonly Dictionary<Vector2, GameObject?[]> TemplatesAt = new();
    /// <summary>
    /// The field is there for its initialiser, which hands the clean-up to ProcessState as part of
    /// this class's static set-up. Template cannot touch the dictionary before that set-up has run,
    /// so the handler is registered before the first template exists. It stands below TemplatesAt
    /// so that the dictionary is already there whenever the handler is called.
    /// </summary>
    static readonly bool StaticsRegistered = ProcessState.Register(nameof(StockVehicles), () =>
    {
        // The objects are destroyed while the dictionary still lists them, because after Clear
        // nothing here could find them again. Null slots are normal: a start point where only the
        // boat and one other vehicle were used has 23 of them.
        foreach (var set in TemplatesAt.Values)
            foreach (var template in set) if (template != null) GameObject.DestroyImmediate(template);
        // Dropping the sets makes the next request build afresh and lets go of the destroyed
        // objects and of start points no longer in use. It waits until the loop is over, since the
        // dictionary must not be emptied while its values are being walked.
        TemplatesAt.Clear();
    });

    /// <summary>
    /// The template of stock vehicle <paramref name="index"/> standing at a level's start point (built the first time
    /// it is asked for, then kept for the run): the HUD spawns its vehicles from these, at the templates' own position.
    /// </summary>
    public static GameObject Template(Vector2 at, int index)
    {
        // The first request for a start point stores one new array both in the dictionary and in
        // the local variable. They are the same array, so the later write to built[index] fills
        // the cache without another lookup. Its length is taken from All, so a vehicle added there
        // gets its slot without a change here.
        if (!TemplatesAt.TryGetValue(at, out var built)) TemplatesAt[at] = built = new GameObject?[All.Length];
        // The pattern accepts a slot only if it is filled and its object still lives. A template
        // destroyed from elsewhere therefore counts as missing and is built again, instead of
        // being handed out dead. The index must be a valid one: unlike NameIn, this throws for a
        // number outside All.
        if (built[index] is { IsDestroyed: false } template) return template;
        // Bigger wheels need the body higher to stand on the same ground.
        var design = All[index];
        // The start point is the height of the boat's body, so other bodies are moved up or down
        // by Lift: at y = 5 the boat is built at 5 and Grave Digger at 5.43. The object is stored
        // and returned in one step, and later callers get the same one, so moving it would also
        // move the vehicles spawned from it afterwards. If the build throws, the slot stays empty
        // and the next call tries again.
        return built[index] = VehicleBuilder.Build(design, null, new Vector3(at.X, at.Y + Lift(design), 0f), asTemplate: true);
    }

    /// <summary>How far above the boat's body height a vehicle's body must be so that its wheels touch the same ground.</summary>
    internal static float Lift(VehicleDesign design)
    {
        // Gives the y of the lowest wheel point, measured from the body's origin, so it is
        // negative for a wheel that reaches below the body. Only wheels count; the hull is not
        // looked at, so a design whose hull hangs lower than its wheels would start with the hull
        // in the ground.
        float Bottom(VehicleDesign s)
        {
            // Starts at the largest float so that the first wheel always replaces it. This relies
            // on the design having at least one wheel; without any, this huge number would go into
            // the height difference.
            float b = float.MaxValue;
            // Each wheel is measured with its own radius, because the one placed lowest need not
            // reach lowest. The tractor's front wheel sits at -0.4 with radius 0.38 and reaches
            // -0.78; its rear wheel sits higher, at -0.2, but with radius 0.75 it reaches -0.95
            // and decides the result.
            for (int i = 0; i < s.Wheels.Length; i++) b = MathF.Min(b, s.Wheels[i].Y - s.RadiusOf(i));
            return b;
        }
        // The boat reaches -0.5 - 0.42 = -0.92. Grave Digger reaches -0.55 - 0.8 = -1.35, so its
        // body goes up by 0.43; the rail locker reaches only -0.65, so the result is -0.27 and its
        // body goes down. For the boat itself it is 0. As the boat is the yardstick, a change to
        // its wheels shifts the start height of all the other vehicles.
        return Bottom(NewBoat) - Bottom(design);
    }
}
