namespace Bonecrash.Game;

/// <summary>The English language table, built in: the texts every other table translates, and the fallback.</summary>
public static class EnglishTable
{
    /// <summary>
    /// 107 texts by slot: main menu 0–26, level 27–48, editor 49–56, store 57–60, vehicles 61–85, levels 86–101,
    /// then the level interface's own words 102–106.
    /// </summary>
    public static readonly string[] Texts =
    {
        // 0–26: main menu
        "PLAY", "OPTION", "SLOW MOTION", "LANUGAGES", "BLOOD AMOUNT", "CAMERA DISTANCE", "CAR EDITOR", "TNT SHOP",
        "BONE COLOR", "USING", "BONES COLORS", "TNT SHOP", "USING", "ARE YOU SURE?", "ARE YOU SURE?", "BUY", "BUY",
        "YES", "NO", "YES", "NO", "STORE", "WATCH AD FOR COINS", "GET COINS", "MORE Games", "RATE US", "",
        // 27–48: level
        "RESUME", "MENU", "PAUSED", "COMPLETED", "EXPERIENCE", "MAX EXPERIENCE", "COINS EARNED", "AGAIN", "MENU",
        "ARE YOU SURE?", "ARE YOU SURE?", "YES", "NO", "YES", "NO", "OK", "INFO",
        "Added TNT!\nTo use it, first click on the icon, and then click on the screen at the place you want to detonate.",
        "BUY", "", "RACE", "BREAK",
        // 49–56: vehicle editor
        "WIDTH", "HEIGHT", "SIZE", "BACK", "SAVE", "OK", "CANCEL", "COINS",
        // 57–60: store
        "", "", "", "STORE",
        // 61–85: stock vehicles
        "Boat", "Cycle", "Mall Taxi", "Spyder Car", "Dog Car", "Sport Car", "Tractor", "Market Van", "Train Engine",
        "Truck", "Rail", "Bath Tub", "Golf Cart", "Bus", "Bulldozer", "Grave Digger", "Hot Wheeler", "Spy Car",
        "Volt Zone", "Monster Car", "Monster Tractor", "Toyo", "Monster Tank", "Ice Shredder", "Roadster",
        // 86–101: levels
        "Straight", "Curve Path", "Down Steep", "Up Down Path", "Secret Path", "Confuesd city", "Loop Path",
        "Giant World", "Multi Path", "Ninja Path", "Dealy Path", "Shorter  Path", "Life Line Path", "Top Secret",
        "Top Secret", "Top Secret",
        // 102–106: level interface
        "CARS", "Hold the gas (Right / D)", "CHOOSE YOUR VEHICLE", "CLOSE", "BUY THIS VEHICLE?",
    };
}
