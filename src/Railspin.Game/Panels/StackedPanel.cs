using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// One panel at a time: a panel root with this component hides every other shown panel root that
/// draws under it, so a panel opened over another shows only its own dim over the scene and nothing
/// of the lower panel shows through or takes a press. The lower panel stays shown as far as the game
/// is concerned (its flags and state are untouched); it only turns invisible and deaf until the
/// panel over it closes, and then fades back in. The look is worked out again only when a panel
/// opens or closes, never per frame.
/// </summary>
/// <remarks>
/// A panel opts in with <see cref="OptIn"/> on its root (every <c>DimmedPanel</c> root does so).
/// Panels draw in the order of their canvases' sort order, and within one order in the order they
/// were made.
/// </remarks>
public sealed class StackedPanel : Behaviour
{
    private static long _made;

    private readonly List<StackedPanel> _panels = new();

    private CanvasGroup? _group;

    private bool _covered;

    /// <summary>Made order, the tie-breaker between panels of the same canvas order.</summary>
    public long made;

    /// <summary>True while a panel over this one hides it.</summary>
    public bool Covered => _covered;

    /// <summary>Puts the component on a panel root (once), with the group it hides the panel through.</summary>
    public static StackedPanel OptIn(GameObject panel)
    {
        StackedPanel? stacked = panel.GetComponent<StackedPanel>();
        if (stacked != null)
        {
            return stacked;
        }

        if (panel.GetComponent<CanvasGroup>() == null)
        {
            panel.AddComponent<CanvasGroup>();
        }

        stacked = panel.AddComponent<StackedPanel>();
        stacked.made = Interlocked.Increment(ref _made);
        return stacked;
    }

    protected override void OnEnable() => Restack();

    protected override void OnDisable()
    {
        // A closed panel is never left hidden: it opens again as itself.
        SetCovered(false);
        Restack();
    }

    /// <summary>Hides every shown panel that some other shown panel draws over, and shows the rest.</summary>
    private void Restack()
    {
        _panels.Clear();
        Runtime.FindObjectsOfType(_panels);
        for (int i = _panels.Count - 1; i >= 0; i--)
        {
            if (_panels[i].IsDestroyed || !_panels[i].GameObject.ActiveInHierarchy)
            {
                _panels.RemoveAt(i);
            }
        }

        foreach (StackedPanel p in _panels)
        {
            bool under = false;
            foreach (StackedPanel q in _panels)
            {
                if (q != p && Above(q, p))
                {
                    under = true;
                    break;
                }
            }

            p.SetCovered(under);
        }

        _panels.Clear();
    }

    /// <summary>True when <paramref name="a"/> draws over <paramref name="b"/>.</summary>
    public static bool Above(StackedPanel a, StackedPanel b)
    {
        int oa = OrderOf(a.GameObject), ob = OrderOf(b.GameObject);
        return oa != ob ? oa > ob : a.made > b.made;
    }

    private static int OrderOf(GameObject go)
    {
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            Canvas? canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas != null)
            {
                return canvas.SortOrder;
            }
        }

        return 0;
    }

    private void SetCovered(bool covered)
    {
        if (_covered == covered)
        {
            return;
        }

        _covered = covered;
        _group ??= GetComponent<CanvasGroup>();
        PanelFade? fade = GetComponent<PanelFade>();
        if (fade != null)
        {
            fade.held = covered;
        }

        if (_group == null)
        {
            return;
        }

        _group.Interactable = !covered;
        _group.BlocksRaycasts = !covered;
        // Back on top it fades in again as when it opened; one without a fade shows at once.
        _group.Alpha = covered ? 0f : fade != null ? PanelFade.StartAlpha : 1f;
    }
}
