using System.Text.Json.Nodes;
using Bonecrash.Content;
using Bonecrash.Game;
using Bonecrash.Platform;

namespace Bonecrash.Desktop;

/// <summary>
/// The player's own vehicles in the headless run: the report's "partTemplates" (the editor's parts the content
/// offers) and "customVehicles" (the picker's list, in order), and the script step that picks one by title.
/// </summary>
sealed class CustomVehicleReport : IReportPart
{
    public void AddTo(JsonObject report)
    {
        var parts = new JsonArray();
        foreach (var name in PartTemplates.Names)
            if (Resources.Has(name)) parts.Add((JsonNode?)JsonValue.Create(name));
        report["partTemplates"] = parts;

        var list = new JsonArray();
        for (int i = 0; i < HUDController.carsCustom.Count; i++)
        {
            var root = HUDController.carsCustom[i];
            var carBase = root != null && !root.IsDestroyed && root.Transform.ChildCount > 0 ? root.Transform.GetChild(0) : null;
            var image = i < HUDController.imagesCarsCustom.Count ? HUDController.imagesCarsCustom[i] : null;
            list.Add((JsonNode)new JsonObject
            {
                ["title"] = i < HUDController.titleCarsCustom.Count ? HUDController.titleCarsCustom[i] : null,
                ["wheels"] = root == null ? 0 : PartKind.Wheel.Count(root),
                ["bodyworks"] = root == null ? 0 : PartKind.Bodywork.Count(root),
                ["gears"] = carBase?.GameObject.GetComponent<CarControllerScript>()?.usedGears ?? 0,
                ["thumbnail"] = image != null && !Deserialization.IsPlaceholder(image),
            });
        }
        report["customVehicles"] = list;
    }

    /// <summary>Picks own vehicle by title as its button in the picker would, or says why it cannot.</summary>
    public static void Pick(string title)
    {
        int id = HUDController.titleCarsCustom.FindIndex(t => string.Equals((t ?? "").Trim(), title.Trim(), StringComparison.Ordinal));
        var hud = HUDController.instance;
        if (id < 0 || hud == null || !hud.IsAlive)
        {
            Log.Info(id < 0 ? $"script: no own vehicle \"{title}\"" : "script: no vehicle picker in this scene");
            return;
        }
        var buttons = hud.generateButtonsCars?.btnsCustomCars;
        if (buttons != null && id < buttons.Count && buttons[id] is { IsDestroyed: false } b && b.GetComponent<Button>() is { } button)
            button.OnClick.Invoke();
        else hud.SelectAutoCustom(id);
    }
}
