using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>A pedal (gas or brake): held while the pointer presses it, or while its keyboard keys are down.</summary>
public sealed class ClickControllerScript : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public bool clickedIs;
    public Sprite? press;
    public Sprite? unpress;
    /// <summary>Keyboard keys that hold this pedal too (the desktop's Right/D for gas, Left/A for brake).</summary>
    public Key[] keys = Array.Empty<Key>();

    bool _pointerHeld;
    bool _keyHeld;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (ReplayPlayer.Playing) return;
        _pointerHeld = true;
        Press();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (ReplayPlayer.Playing) return;
        _pointerHeld = false;
        if (!_keyHeld) Release();
    }

    /// <summary>A replay holds or lets go of the pedal (the player's own presses are ignored meanwhile).</summary>
    public void HoldFromReplay(bool held)
    {
        _pointerHeld = false;
        _keyHeld = false;
        if (held && !clickedIs) Press();
        else if (!held && clickedIs) Release();
    }

    protected override void Update()
    {
        if (ReplayPlayer.Playing) return;
        bool anyKey = false;
        // Under a full-screen ad the pedal keys do nothing (and a held pedal lets go).
        if (!HouseAds.IsShowing)
            foreach (var k in keys) anyKey |= Input.GetKey(k);
        if (anyKey == _keyHeld) return;
        _keyHeld = anyKey;
        if (anyKey && !_pointerHeld) Press();
        else if (!anyKey && !_pointerHeld) Release();
    }

    void Press()
    {
        if (press != null)
        {
            if (GetComponent<Image>() is { } img) img.Sprite = press;
            Resize(-0.1f);
        }
        clickedIs = true;
    }

    void Release()
    {
        if (unpress != null)
        {
            if (GetComponent<Image>() is { } img) img.Sprite = unpress;
            Resize(0.1f);
        }
        clickedIs = false;
    }

    void Resize(float by)
    {
        if (Transform.ChildCount == 0) return;
        var child = Transform.GetChild(0);
        child.LocalScale += new Vector3(by, by, 0f);
    }
}
