using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// On a level tile of the menu: shows its "watch the best ride" button while a best ride of the level is kept, and
/// plays it (or says on the toast why it cannot be played).
/// </summary>
public sealed class ReplayWatchButton : Behaviour
{
    public int level;
    public GameObject? button;

    protected override void OnEnable()
    {
        if (button != null) button.SetActive(ReplayBest.Has(level));
    }

    public void Watch()
    {
        var ride = ReplayBest.Read(level, out string problem);
        if (ride != null && ride.ownVehicle != null && !HUDController.titleCarsCustom.Contains(ride.ownVehicle))
        {
            ride = null;
            problem = "its vehicle is no longer among yours";
        }
        if (ride != null && !LevelsController.isOpen[level]) { ride = null; problem = "the level is locked"; }
        if (ride == null)
        {
            string text = ExtraTexts.Get("replayRefused", "This replay cannot be played:") + " " + problem;
            Log.Info("Replay: refused level " + level + " (" + problem + ")");
            if (ToastMessage.Instance is { IsAlive: true } toast) toast.showToastOnUiThread(text);
            return;
        }
        ReplayPlayer.Pending = ride;
        if (MenuDetails.insatance is { IsAlive: true } menu) menu.LoadLevel(level);
        else { MenuDetails.PrepareLevelStart(); SceneManager.LoadScene(level); }
    }
}
