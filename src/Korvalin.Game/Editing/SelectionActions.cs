using Korvalin.Engine.Objects;
using Korvalin.Engine.UI;

namespace Korvalin.Game.Editing;

/// <summary>Shows the selection's buttons only while the select tool is in hand, enabled when they can act.</summary>
public sealed class SelectionActions : Behaviour
{
    protected override void LateUpdate()
    {
        var editor = Editor.Instance;
        var selection = EditorSelection.Instance;
        var show = editor is { Tool: Tool.Select } && selection is not null;
        foreach (var child in Transform.Children)
        {
            child.GameObject.SetActive(show);
            if (!show || child.GameObject.GetComponent<Button>() is not { } button) continue;
            button.Interactable = child.GameObject.Name == "Selection Paste" ? selection!.CopiedCount > 0 : selection!.HasSelection;
        }
    }
}
