using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;
using Korvalin.Protocol.Vehicles;

namespace Korvalin.Game.Editing;

/// <summary>One custom control in the editor's list: a push or toggle button whose channel name is typed in its field.</summary>
public sealed class CustomControlEditorButton : Behaviour
{
    /// <summary>"push" or "toggle".</summary>
    public string Type = VehicleCustomControlData.PushType;

    public TextField? NameField;

    /// <summary>The channel name: the text of the name field.</summary>
    public string InputName => NameField?.Text ?? "";

    /// <summary>Removes this entry from the list at once.</summary>
    public void Delete()
    {
        var list = EditorCustomControl.Instance;
        if (list is not null)
        {
            list.Remove(this);
            return;
        }

        DestroyImmediate(GameObject);
    }
}
