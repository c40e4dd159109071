using System.Collections;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The HUD's TNT button: arms and disarms tap-to-place TNT, shows the out-of-stock tooltip, and pulses the glow
/// around the button while placing is armed. Sits on the HUD object beside <see cref="HUDController"/>.
/// </summary>
public sealed class UseTNTDestroyer : Behaviour
{
    public const string NoMoreTnt = "Sorry, No More TNT, Buy From Store";
    /// <summary>Frames each half of the glow pulse lasts.</summary>
    public const int PulseFrames = 100;

    public Color color1 = new(1f, 0.55f, 0.1f, 0.35f);
    public Color color2 = new(1f, 0.9f, 0.3f, 1f);
    public GameObject? glow;

    /// <summary>TNT placing is armed.</summary>
    public bool presed
    {
        get => HUDController.tntSelected;
        set => HUDController.tntSelected = value;
    }

    /// <summary>The TNT button: toggles placing with charges in stock, else tells the player there are none.</summary>
    public void OnPress()
    {
        if (GameController.GetCountTNT() >= 1)
        {
            presed = !presed;
            return;
        }
        HUDController.TntTooltip()?.SetActive(true);
        Labels.Set(SceneNames.TxtTooltipTnt, NoMoreTnt);
    }

    /// <summary>Shows the glow exactly while armed; null means the glow given last.</summary>
    public void ControlDisplay(GameObject? btn)
    {
        if (btn == null) btn = glow;
        else glow = btn;
        if (btn == null || btn.IsDestroyed) return;
        if (btn.GetComponent<Image>() is { } img) img.Enabled = presed;
        if (presed) StartCoroutine(ColorUp(btn));
    }

    public IEnumerator ColorUp(GameObject btn) => Pulse(btn, true);
    public IEnumerator ColorDown(GameObject btn) => Pulse(btn, false);

    IEnumerator Pulse(GameObject btn, bool up)
    {
        var img = btn.GetComponent<Image>();
        var target = up ? color2 : color1;
        for (int i = 0; i < PulseFrames; i++)
        {
            if (img != null && img.IsAlive) img.Color = Color.Lerp(img.Color, target, Time.DeltaTime * 1.3f);
            yield return null;
        }
        if (presed && !btn.IsDestroyed) StartCoroutine(up ? ColorDown(btn) : ColorUp(btn));
    }

    protected override void Update()
    {
        if (DebugMode.Pressed(Key.N)) TNTController.IncreaseTNT(5);
    }
}
