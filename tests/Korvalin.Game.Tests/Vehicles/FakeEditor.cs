/*
 * Keeps in memory what the vehicle code reads and writes through the editor and the error dialog.
 * Register puts one instance in the world's host under both interfaces, so a test sets the
 * container on the same object from which it later reads the controls and the reasons shown.
 */
using Korvalin.Engine.Objects;
using Korvalin.Game.Vehicles;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Tests.Vehicles;

/// <summary>The editor as the vehicle files see it: a container of blocks, the grid and the custom controls.</summary>
internal sealed class FakeEditor : IVehicleEditor, ISaveErrorDialog
{
    public Transform? VehicleContainer { get; set; }

    public (int Width, int Height) GridSize { get; set; } = (BlockCatalog.GridWidth, BlockCatalog.GridHeight);

    public List<VehicleCustomControlData> Controls { get; } = [];

    public IReadOnlyList<VehicleCustomControlData> CustomControls => Controls;

    public List<string> Dialogs { get; } = [];

    public int ListPreparations { get; private set; }

    public static FakeEditor Register(TestWorld world)
    {
        var editor = new FakeEditor();
        world.Host.Register<IVehicleEditor>(editor);
        world.Host.Register<ISaveErrorDialog>(editor);
        return editor;
    }

    public void SetCustomControls(IReadOnlyList<VehicleCustomControlData> controls)
    {
        Controls.Clear();
        Controls.AddRange(controls);
    }

    public void ReplaceVehicleContainer(GameObject container)
    {
        // The new container may be the one already in place, so only a different old one is
        // destroyed, and at once.
        if (VehicleContainer is { } old && !ReferenceEquals(old.GameObject, container)) EngineObject.DestroyImmediate(old.GameObject);
        VehicleContainer = container.Transform;
    }

    public void PrepareForLoadList() => ListPreparations++;

    public void Show(string reason) => Dialogs.Add(reason);
}
