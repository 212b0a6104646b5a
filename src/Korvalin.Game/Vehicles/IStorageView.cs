namespace Korvalin.Game.Vehicles;

/// <summary>The flight screen's storage view, told when a storage block's contents change.</summary>
public interface IStorageView
{
    void RefreshStorage();
}
