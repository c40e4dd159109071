using System.Collections;
using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The rest of the ride's controls: pause and resume, restart, back to the menu, the vehicle editor,
/// TNT placing by tap, firing the guns, the debug keys and the background switch.
/// </summary>
public sealed partial class HUDController
{
    /// <summary>Volleys allowed in flight before the guns stop answering.</summary>
    public const int MaxVolleys = 4;
    /// <summary>A placed charge sits this far in front of the camera.</summary>
    public static readonly Vector3 TntDepth = new(0f, 0f, 10f);

    // ---- pause ----

    public void OpenPause()
    {
        var drive = GameObject.FindObjectOfType<CarControllerScript>();
        if (drive != null) drive.currentTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        p_HUD?.SetActive(false);
        p_Pause?.GameObject.SetActive(true);
    }

    public void ClosePause()
    {
        var drive = GameObject.FindObjectOfType<CarControllerScript>();
        // Without a vehicle there is no remembered scale; play goes on at normal speed.
        Time.TimeScale = drive != null ? drive.currentTimeScale : 1f;
        p_HUD?.SetActive(true);
        p_Pause?.GameObject.SetActive(false);
    }

    // ---- leaving the ride ----

    public void Restart()
    {
        numberLevel = SceneManager.ActiveBuildIndex;
        ClearRideExperience();
        MainCameraRestart()?.Reload(numberLevel);
    }

    public void LoadMenu()
    {
        ClearRideExperience();
        if (OwnCourse.InPlay)
        {
            // A test ride goes back to the course editor; a ride from MY COURSES to that page.
            MenuDetails.mode = MenuDetails.ModeCourses;
            if (OwnCourse.ReturnScene is { } back && SceneManager.LoadScene(back)) return;
        }
        else MenuDetails.mode = MenuDetails.ModeLevels;
        MainCameraRestart()?.LoadMenu();
    }

    void ClearRideExperience()
    {
        RideScore.Clear(numberLevel);
    }

    static RestartGame? MainCameraRestart()
    {
        var restart = Camera.Main?.GetComponent<RestartGame>() ?? GameObject.FindObjectOfType<RestartGame>();
        if (restart == null) Log.Info("No RestartGame on the main camera; the level stays");
        return restart;
    }

    /// <summary>Opens the vehicle editor; it brings the player back to this level.</summary>
    public void OpenEditorCar() => StartCoroutine(OpenEditorCarSequence());

    IEnumerator OpenEditorCarSequence()
    {
        EditorCarController.numberLevel = SceneManager.ActiveBuildIndex;
        // A missing editor scene is logged by the scene manager; the level then goes on as it was.
        if (SceneManager.LoadScene(SceneNames.EditorCarScene)) Time.TimeScale = 0f;
        yield return null;
    }

    // ---- every frame: tap-to-place TNT and the debug keys ----

    static readonly List<RaycastResult> UiHits = new();

    protected override void Update()
    {
        if (ReplayPlayer.Playing) return; // the replay places and fires
        if (HouseAds.IsShowing) return; // a full-screen ad takes every tap and key
        if (Input.GetMouseButtonDown(0) && tntSelected) TapTnt();
        DebugKeys();
    }

    void TapTnt()
    {
        if (GameController.GetCountTNT() <= 0)
        {
            tntSelected = false;
            GetComponent<UseTNTDestroyer>()?.ControlDisplay(null);
            return;
        }
        var pointer = Input.MousePosition;
        EventSystem.RaycastAll(new Vector2(pointer.X, pointer.Y), UiHits);
        foreach (var hit in UiHits)
            if (hit.Layer == Layers.UI) { UiHits.Clear(); return; }
        UiHits.Clear();

        var cam = Camera.Main;
        if (cam == null || tnt == null) return;
        var at = cam.ScreenToWorldPoint(pointer) + TntDepth;
        PlaceTnt(at);
        TNTController.DecreaseTNT();
    }

    /// <summary>A TNT charge at a world point (a tap, or a replay of one: that takes nothing from the stock).</summary>
    internal void PlaceTnt(Vector3 at)
    {
        if (tnt == null) return;
        ReplayRecorder.Note(ReplayEventKind.Tnt, at);
        GameObject.Instantiate(tnt, at, 0f);
    }

    void DebugKeys()
    {
        if (!Input.HasKeyboard || HouseAds.IsShowing) return;
        if (Input.GetKeyDown(Key.F)) Fire();
        if (DebugMode.Pressed(Key.L)) StoredSettings.DeleteKey(KeyTooltipTnt);
        if (DebugMode.Pressed(Key.G)) { GameController.AddGears(88); GameController.SaveGears(); }
        if (DebugMode.Pressed(Key.U)) StoredSettings.DeleteKey(GameController.KeyGears);
        if (DebugMode.Pressed(Key.F9)) StoredSettings.DeleteKey(LevelsController.KeyAutos);
        if (DebugMode.Pressed(Key.X)) StoredSettings.DeleteKey(LevelsController.KeyEditor);
        if (DebugMode.Pressed(Key.Alpha0)) { GameController.AddCoins(888888); GameController.SaveCoins(); }
    }

    // ---- guns ----

    /// <summary>One volley from every gun in the scene, unless too many are still in flight.</summary>
    public void Fire()
    {
        if (ReplayPlayer.Playing) return;
        FireVolley();
    }

    internal void FireVolley()
    {
        ReplayRecorder.Note(ReplayEventKind.Fire);
        if (fireAmount > MaxVolleys) return;
        var guns = GameObject.FindObjectsOfType<GunController>();
        // Without a gun nothing flies, so nothing would ever count the volley down again.
        if (guns.Length == 0) return;
        fireAmount++;
        foreach (var gun in guns) gun.Fire();
    }

    // ---- background ----

    /// <summary>Shows the background after the one on screen (after the last comes the first).</summary>
    public void SwitchBackground()
    {
        if (backKeeper == null || !backKeeper.IsAlive) return;
        backKeeper.ShowNext();
    }
}
