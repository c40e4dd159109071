using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// A ride pauses when the window loses the keyboard focus (the player switched away): the pause panel shows, as if
/// its button had been pressed. Nothing happens outside a ride (picker open, paused already, results up).
/// </summary>
public sealed class FocusPause : Behaviour
{
    protected override void Update()
    {
        if (!Input.FocusLost) return;
        var hud = HUDController.instance;
        if (hud == null || !hud.IsAlive) return;
        bool riding = hud.p_HUD != null && hud.p_HUD.ActiveInHierarchy && Time.TimeScale > 0f
                      && (hud.p_Pause == null || !hud.p_Pause.GameObject.ActiveSelf);
        if (riding) hud.OpenPause();
    }
}
