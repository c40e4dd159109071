/*
 * Holds interface texts as plain named strings, with no lookup, loading or fallback of its own. It
 * stands apart from the slot table in LanguageController1: SetLanguage refills that table and
 * rewrites the scene's labels without touching these fields. A language switch made there
 * therefore leaves an instance with the texts it already had.
 */
namespace Bonecrash.Game;

/// <summary>
/// The fixed English texts a few screens read by name (the slow-motion hint, the lever hint, the placing price unit).
/// Every text is empty until <see cref="SettingsMenu.ChangeLanguage"/> fills the record.
/// </summary>
public sealed class LanguageController
{
    /// <summary>
    /// The initialisers keep a fresh instance free of nulls, so text read before filling is blank
    /// rather than a null reference.
    /// </summary>
    public string txt_Language = "";
    public string txt_DistanceCam = "";
    public string txt_CountBlood = "";
    public string txt_SlowMo = "";
    public string txt_Gas = "";
    public string txt_Break = "";
    public string txt_Menu = "";
    public string txt_Again = "";
    public string txt_Pause = "";
    public string txt_Resume = "";
    public string txt_VehicleEditor = "";
    public string txt_Used = "";
    public string txt_ColorBones = "";
    public string txt_MoreGames = "";
    /// <summary>
    /// These eleven fields don't pair off with the slot table's level names, which take sixteen
    /// slots, 86 to 101.
    /// </summary>
    public string map_Straight = "";
    public string map_HiStk = "";
    public string map_UpDown = "";
    public string map_Wave = "";
    public string map_SecretRace = "";
    public string map_Marionetka = "";
    public string map_Petla = "";
    public string map_Jevalo = "";
    public string map_ArcDead = "";
    public string map_ThreePaths = "";
    public string map_HardRoad = "";
    public string txt_Completed = "";
    public string txt_Coins = "";
    public string txt_Experience = "";
    public string txt_Record = "";
    public string txt_CoinsEarned = "";
    public string txt_PlacedCar = "";
    public string txt_TooltipTNT = "";
    public string txt_Slow = "";
    public string txt_Activate = "";
    public string txt_DescrReward = "";
    /// <summary>
    /// Likewise ten fields here against twenty-five vehicle slots, 61 to 85.
    /// </summary>
    public string car_Log = "";
    public string car_Locker = "";
    public string car_SpCar = "";
    public string car_Crusher = "";
    public string car_Tank = "";
    public string car_Sartir = "";
    public string car_Mocik = "";
    public string car_Belaz = "";
    public string car_BunkBed = "";
    public string car_Fridge = "";
    /// <summary>
    /// The editor's slot-written labels start at GarageSlot, 49, and don't read these.
    /// </summary>
    public string txt_saveEditor = "";
    public string txt_cancelEditor = "";
    public string txt_SureEditor = "";
    public string txt_YesEditor = "";
    public string txt_NoEditor = "";
    public string txt_BackEditor = "";
    public string txt_Editor = "";
}
