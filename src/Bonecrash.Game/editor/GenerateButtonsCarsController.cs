using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>
/// The list of the player's own vehicles inside the vehicle picker: one button per vehicle with its thumbnail and
/// title, and a small delete button. The first list of a run reads the stored vehicles from disk.
/// The button template: its root a button (choose), child 0 an image (thumbnail) whose child 0 is a text label
/// (title), child 1 a button (delete), child 2 (optional) the mark shown on the selected vehicle's button.
/// </summary>
public sealed class GenerateButtonsCarsController : Behaviour
{
    /// <summary>The button template; set by the content.</summary>
    public GameObject? btnCustomCar;
    /// <summary>True once the stored vehicles have been read in this run.</summary>
    public static bool carsIsLoad;
    /// <summary>The buttons made, in the order of the vehicle lists.</summary>
    public List<GameObject> btnsCustomCars = new();

    static readonly bool StaticsRegistered = ProcessState.Register(nameof(GenerateButtonsCarsController), () => carsIsLoad = false);

    protected override void Start() => Generate();

    public void Generate()
    {
        if (!carsIsLoad)
        {
            Serialization.Load();
            carsIsLoad = true;
        }
        var hud = GameObject.FindObjectOfType<HUDController>();
        if (hud != null) hud.generateButtonsCars = this;
        if (btnCustomCar == null)
        {
            Log.Info("Own vehicles list: no button template");
            return;
        }
        for (int i = 0; i < HUDController.carsCustom.Count; i++)
        {
            var button = GameObject.Instantiate(btnCustomCar, Transform);
            if (hud != null) Bind(button, i, hud);
            if (button.Transform.ChildCount > 0)
            {
                var face = button.Transform.GetChild(0);
                if (face.GetComponent<Image>() is { } image && i < HUDController.imagesCarsCustom.Count)
                    image.Sprite = HUDController.imagesCarsCustom[i];
                if (face.ChildCount > 0 && face.GetChild(0).GetComponent<Text>() is { } label && i < HUDController.titleCarsCustom.Count)
                    label.Value = HUDController.titleCarsCustom[i];
            }
            button.Transform.LocalScale = Vector3.One;
            btnsCustomCars.Add(button);
        }

        // The vehicle just saved in the editor, else the own vehicle being ridden, is the selected one.
        int selected = HUDController.justSavedCustom >= 0 ? HUDController.justSavedCustom
            : HUDController.currentCarIsCustom ? HUDController.idAutoCustom : -1;
        HUDController.justSavedCustom = -1;
        if (hud != null) hud.SelectedAutoCustom = (uint)selected < (uint)btnsCustomCars.Count ? selected : -1;
        ShowSelected(hud?.SelectedAutoCustom ?? -1);
        if ((uint)selected < (uint)btnsCustomCars.Count) StartCoroutine(ScrollTo(selected));
    }

    /// <summary>Marks button <paramref name="selected"/> (none for -1) as the selected vehicle.</summary>
    public void ShowSelected(int selected)
    {
        for (int i = 0; i < btnsCustomCars.Count; i++)
        {
            var button = btnsCustomCars[i];
            if (button == null || button.IsDestroyed || button.Transform.ChildCount < 3) continue;
            var mark = button.Transform.GetChild(2).GameObject;
            if (mark.ActiveSelf != (i == selected)) mark.SetActive(i == selected);
        }
    }

    // Once the row is laid out: scrolls it so the selected button is in view.
    System.Collections.IEnumerator ScrollTo(int index)
    {
        yield return null;
        var scroll = Transform.Parent?.GetComponent<ScrollRect>() ?? GetComponentInParent<ScrollRect>();
        if (scroll == null || btnsCustomCars.Count < 2) yield break;
        scroll.HorizontalNormalizedPosition = Math.Clamp(index / (float)(btnsCustomCars.Count - 1), 0f, 1f);
    }

    /// <summary>Button i chooses vehicle i; its child 1 asks to delete vehicle i. Listeners of an earlier binding go.</summary>
    internal static void Bind(GameObject button, int i, HUDController hud)
    {
        if (button.GetComponent<Button>() is { } choose)
        {
            choose.OnClick.RemoveAllListeners();
            choose.OnClick.AddListener(() => hud.SelectAutoCustom(i));
        }
        if (button.Transform.ChildCount > 1 && button.Transform.GetChild(1).GetComponent<Button>() is { } delete)
        {
            delete.OnClick.RemoveAllListeners();
            delete.OnClick.AddListener(() => hud.BtnDeleteCar(i));
        }
    }
}
