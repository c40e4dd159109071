using System.Numerics;
using Bonecrash.Platform;

namespace Bonecrash.Game;

/// <summary>The picker's side of the player's own vehicles: choosing one, and deleting one after a confirmation.</summary>
public sealed partial class HUDController
{
    /// <summary>
    /// Own vehicles are all stored at one place; a ride starts where this level's vehicles start. The copy (still
    /// inactive) moves so that its base stands over the level's own vehicle template and its lowest wheel is as
    /// low as that vehicle's, so it lands on the course the way a stock vehicle does.
    /// </summary>
    internal void PlaceAtStart(GameObject copy)
    {
        var start = Template(0);
        if (start == null || copy.Transform.ChildCount == 0) return;
        var carBase = copy.Transform.GetChild(0);
        float dx = start.Transform.Position.X - carBase.Position.X;
        float? startBottom = LowestWheel(start), bottom = LowestWheel(copy);
        float dy = startBottom is { } sb && bottom is { } b ? sb - b : start.Transform.Position.Y - carBase.Position.Y;
        copy.Transform.Position += new Vector3(dx, dy, 0f);
    }

    /// <summary>The lowest point of a vehicle's wheels (circle colliders), in world space; null without wheels.</summary>
    static float? LowestWheel(GameObject vehicle)
    {
        float? low = null;
        foreach (var circle in vehicle.GetComponentsInChildren<CircleCollider>(includeInactive: true))
        {
            var s = circle.Transform.LossyScale;
            float y = circle.Transform.Position.Y + circle.Offset.Y * s.Y - circle.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
            low = low is { } l ? MathF.Min(l, y) : y;
        }
        return low;
    }

    /// <summary>Chooses own vehicle <paramref name="id"/> (bound to its button in the picker's list).</summary>
    public void SelectAutoCustom(int id)
    {
        SelectedAutoCustom = id;
        generateButtonsCars?.ShowSelected(id);
        SpawnAutoCustom(id);
    }

    /// <summary>Asks before deleting own vehicle <paramref name="id"/>: the confirmation's button 1 then deletes it.</summary>
    public void BtnDeleteCar(int id)
    {
        if (p_Confirmation == null) return;
        p_Confirmation.SetActive(true);
        if (p_Confirmation.Transform.ChildCount > 1 && p_Confirmation.Transform.GetChild(1).GetComponent<Button>() is { } yes)
        {
            yes.OnClick.RemoveAllListeners();
            yes.OnClick.AddListener(() => DeleteCar(id));
        }
    }

    /// <summary>
    /// Deletes own vehicle <paramref name="id"/>: half its gears come back (rounded down), its files and list
    /// entries go, its button goes and the buttons after it move up one index. The vehicle being ridden stays.
    /// </summary>
    public void DeleteCar(int id)
    {
        if ((uint)id >= (uint)carsCustom.Count) return;
        var root = carsCustom[id];
        if (root != null && !root.IsDestroyed && root.Transform.ChildCount > 0
            && root.Transform.GetChild(0).GetComponent<CarControllerScript>() is { } drive)
            GameController.gears += drive.usedGears / 2;
        GameController.SaveGears();

        Serialization.DeleteCar(id);

        var list = generateButtonsCars;
        if (list != null && (uint)id < (uint)list.btnsCustomCars.Count)
        {
            var button = list.btnsCustomCars[id];
            list.btnsCustomCars.RemoveAt(id);
            GameObject.Destroy(button);
        }

        // The remembered vehicle keeps being the one the next level starts with when one before it goes.
        int count = carsCustom.Count;
        if (id < idAutoCustom) idAutoCustom--;
        if (idAutoCustom >= count - 1) idAutoCustom = count - 1;

        if (SelectedAutoCustom == id) SelectedAutoCustom = -1;
        else if (SelectedAutoCustom > id) SelectedAutoCustom--;
        if (list != null)
        {
            for (int i = 0; i < list.btnsCustomCars.Count && i < count; i++)
                GenerateButtonsCarsController.Bind(list.btnsCustomCars[i], i, this);
            list.ShowSelected(SelectedAutoCustom);
        }

        p_Confirmation?.SetActive(false);
    }
}
