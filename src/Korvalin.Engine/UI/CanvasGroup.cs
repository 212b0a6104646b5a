using Korvalin.Engine.Content;
using Korvalin.Engine.Objects;

namespace Korvalin.Engine.UI;

/// <summary>
/// Fades and switches a UI subtree: the alpha multiplies down the tree, <see cref="Interactable"/> off disables every
/// control below, <see cref="BlocksRaycasts"/> off lets the pointer pass through. A group faded to zero takes no
/// pointer input either, so an invisible panel never catches clicks.
/// </summary>
public sealed class CanvasGroup : Component
{
    [field: SerializeField] public float Alpha { get; set; } = 1;

    [field: SerializeField] public bool Interactable { get; set; } = true;

    [field: SerializeField] public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the groups above from affecting this subtree.</summary>
    [field: SerializeField] public bool IgnoreParentGroups { get; set; }

    /// <summary>Product of the alphas of every group on the way up from <paramref name="obj"/>.</summary>
    public static float AlphaOf(GameObject obj)
    {
        var alpha = 1f;
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
            {
                if (c is not CanvasGroup g) continue;
                alpha *= Math.Clamp(g.Alpha, 0, 1);
                if (g.IgnoreParentGroups) return alpha;
            }
        }
        return alpha;
    }

    /// <summary>False when a group above (or on) <paramref name="obj"/> switches interaction off.</summary>
    public static bool AllowsInteraction(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
            {
                if (c is not CanvasGroup g) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }

    /// <summary>False when a group above (or on) <paramref name="obj"/> lets the pointer through or is faded out.</summary>
    public static bool AllowsRaycasts(GameObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
            {
                if (c is not CanvasGroup g) continue;
                if (!g.BlocksRaycasts || g.Alpha <= 0) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
