namespace Bonecrash.Game;

/// <summary>Tags that the content and the vehicle rebuild put on objects and that the game compares.</summary>
public static class Tags
{
    /// <summary>Vehicle body panels and a custom vehicle's trigger box.</summary>
    public const string Car = "CAR";
    /// <summary>Vehicle wheels.</summary>
    public const string Bober = "BOBER";
    /// <summary>A stick figure's root.</summary>
    public const string Meat = "MEAT";
    /// <summary>Projectiles.</summary>
    public const string Bullet = "BULLET";
}

/// <summary>Object layers the game relies on.</summary>
public static class Layers
{
    /// <summary>The user-interface layer.</summary>
    public const int UI = 5;
}

/// <summary>Names of scene objects the game looks up; every one of them is supplied by the content.</summary>
public static class SceneNames
{
    /// <summary>The HUD root: child 2 is the experience label, its second-to-last child the TNT tooltip.</summary>
    public const string UI = "UI";
    /// <summary>The TNT button; child 1 is the TNT counter.</summary>
    public const string BtnTnt = "btn_TNT";
    public const string TxtTooltipTnt = "txt_TooltipTNT";
    /// <summary>Badge on the vehicle picker button.</summary>
    public const string BtnSelecTS = "btn_SelecTS";
    /// <summary>Badge on the menu button.</summary>
    public const string BtnMenu = "btn_Menu";
    /// <summary>The vehicle every level scene contains from the start (vehicle 0).</summary>
    public const string NewBoat = "NewBoat";
    public const string TxtSlow = "txt_Slow";
    public const string TxtActivate = "txt_Activate";
    public const string BtnEnableBlood = "Btn Enable Blood";

    // Results panel labels.
    public const string TxtOutExperience = "txt_OutExperience";
    public const string TxtOutMaxExperience = "txt_OutMaxExperience";
    public const string TxtOutCoins = "txt_OutCoins";
    public const string TxtAllCoins = "txt_AllCoins";

    public const string ContainerTntStandalone = "Container TNT Standalone";

    // Settings controls.
    public const string SliderBlood = "Slider Blood";
    public const string ToggleSlowMo = "Toggle SlowMo";
    public const string SliderDistance = "Slider Distance";
    public const string BtnLanguage = "Btn Language";

    /// <summary>Child of a body part: its skeleton sprite.</summary>
    public const string Bone = "Bone";
    /// <summary>Child name of the background switch.</summary>
    public const string BtnSwitchBackground = "btn_Switch Background";

    /// <summary>The vehicle editor scene, loaded by name.</summary>
    public const string EditorCarScene = "Editor Car";
}
