using Korvalin.Engine.Objects;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Vehicles;

/// <summary>
/// The editor scene's controller as the vehicle files see it. When one is registered with the host,
/// blocks start in their editor form and loaded vehicles become the editor's vehicle container.
/// </summary>
public interface IVehicleEditor
{
    /// <summary>The vehicle being edited: its children are the blocks, in the order they are saved.</summary>
    Transform? VehicleContainer { get; }

    /// <summary>The build area in cells.</summary>
    (int Width, int Height) GridSize { get; }

    /// <summary>The custom control buttons being edited, in order.</summary>
    IReadOnlyList<VehicleCustomControlData> CustomControls { get; }

    /// <summary>Replaces the editor's custom control buttons.</summary>
    void SetCustomControls(IReadOnlyList<VehicleCustomControlData> controls);

    /// <summary>Makes <paramref name="container"/> the vehicle being edited, removing the previous one at once.</summary>
    void ReplaceVehicleContainer(GameObject container);

    /// <summary>Called before the load list opens: deselect the tools and drop the picked block.</summary>
    void PrepareForLoadList();
}
