using System.Text.Json.Nodes;
using Bonecrash.Content;
using Bonecrash.Game;

namespace Bonecrash.Desktop;

/// <summary>The level HUD's keys in the headless report: the vehicle the run chose last, the TNT armed state, volleys in flight.</summary>
sealed class HudReport : IReportPart
{
    public void AddTo(JsonObject report)
    {
        int id = HUDController.idAuto;
        report["hud"] = new JsonObject
        {
            ["vehicleIndex"] = HUDController.currentCarIsCustom ? null : id,
            ["vehicleTitle"] = !HUDController.currentCarIsCustom && (uint)id < (uint)StockVehicles.All.Length ? StockVehicles.All[id].Title : null,
            ["customVehicle"] = HUDController.currentCarIsCustom,
            ["tntArmed"] = HUDController.tntSelected,
            ["fireAmount"] = HUDController.fireAmount,
            ["toast"] = ToastMessage.Instance is { IsShowing: true } t ? t.LastText : null,
        };
    }
}
