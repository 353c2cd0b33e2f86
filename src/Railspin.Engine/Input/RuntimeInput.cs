using System.Numerics;

namespace Railspin.Engine;

public sealed partial class Runtime
{
    private Canvas[] _canvasOrder = new Canvas[8];

    /// <summary>What the last dispatched press hit: a widget, a collider's object, or null (for tests and tools).</summary>
    public GameObject? LastPressTarget { get; private set; }

    /// <summary>True when the last dispatched press was taken by an interface widget.</summary>
    public bool LastPressHitUi { get; private set; }

    private void DispatchPresses()
    {
        List<Vector2> presses = Input.PendingPresses;
        for (int i = 0; i < presses.Count; i++)
        {
            DispatchPress(presses[i]);
        }

        presses.Clear();
        DispatchButtonPresses();
    }

    /// <summary>Handles one press: interface widgets first, then the colliders under the pointer.</summary>
    public void DispatchPress(Vector2 screenPoint)
    {
        GameObject? widget = HitTestUi(screenPoint);
        if (widget != null)
        {
            LastPressTarget = widget;
            LastPressHitUi = true;
            Button? button = widget.GetComponent<Button>();
            if (button != null)
            {
                Click(button);
                return;
            }

            Toggle? toggle = widget.GetComponent<Toggle>();
            if (toggle != null && toggle.Interactable)
            {
                try
                {
                    toggle.IsOn = !toggle.IsOn;
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"Toggle '{widget.Name}'");
                }
            }

            return;
        }

        GameObject? hit = RaycastColliders(screenPoint);
        LastPressTarget = hit;
        LastPressHitUi = false;
        if (hit != null)
        {
            DispatchTap(hit);
        }

        if (WorldPressed != null)
        {
            try
            {
                WorldPressed(hit);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "WorldPressed");
            }
        }
    }

    /// <summary>Raised after a press that no interface element took, with the collider's object it hit (or null).</summary>
    public event Action<GameObject?>? WorldPressed;

    /// <summary>Calls the tap step of every enabled behaviour of the object.</summary>
    public void DispatchTap(GameObject obj)
    {
        if (!obj.IsLive)
        {
            return;
        }

        List<Component> list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b && b.IsActiveAndEnabled)
            {
                Call(b, Step.OnTap);
            }
        }
    }

    /// <summary>Runs a button's click list if the button can be clicked now.</summary>
    public bool Click(Button button)
    {
        if (!button.Interactable || button.IsDestroyed || !button.GameObject.IsLive || !GroupAllows(button.GameObject, interact: true))
        {
            return false;
        }

        button.OnClick.Invoke(Log, $"Button '{button.GameObject.Name}'");
        return true;
    }

    /// <summary>The nearest collider's object under a screen point, seen from the main camera.</summary>
    public GameObject? RaycastColliders(Vector2 screenPoint)
    {
        Camera? cam = MainCamera;
        if (cam == null)
        {
            return null;
        }

        Ray ray = cam.ScreenPointToRay(screenPoint);
        GameObject? best = null;
        float bestDist = float.PositiveInfinity;
        for (int i = 0; i < _colliders.Count; i++)
        {
            BoxCollider col = _colliders[i];
            if (col.IsDestroyed || !col.Enabled || !col.GameObject.IsLive)
            {
                continue;
            }

            float? d = col.Raycast(ray);
            if (d.HasValue && d.Value < bestDist)
            {
                bestDist = d.Value;
                best = col.GameObject;
            }
        }

        return best;
    }

    /// <summary>Canvases from the top of the drawing order down (reused array, no allocation).</summary>
    public ReadOnlySpan<Canvas> CanvasesInDrawOrder()
    {
        if (_canvasOrder.Length < _canvases.Count)
        {
            _canvasOrder = new Canvas[_canvases.Count * 2];
        }

        int n = 0;
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            if (c.IsDestroyed || !c.GameObject.IsLive)
            {
                continue;
            }

            // Insertion sort by sort order; equal orders keep creation order.
            int j = n++;
            while (j > 0 && _canvasOrder[j - 1].SortOrder > c.SortOrder)
            {
                _canvasOrder[j] = _canvasOrder[j - 1];
                j--;
            }

            _canvasOrder[j] = c;
        }

        return new ReadOnlySpan<Canvas>(_canvasOrder, 0, n);
    }

    /// <summary>The topmost interface element under a screen point that catches presses, or null.</summary>
    public GameObject? HitTestUi(Vector2 screenPoint)
    {
        Vector2 p = ScreenToCanvas(screenPoint);
        ReadOnlySpan<Canvas> order = CanvasesInDrawOrder();
        for (int i = order.Length - 1; i >= 0; i--)
        {
            GameObject? hit = HitTree(order[i].GameObject, p, 1f);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    private GameObject? HitTree(GameObject go, Vector2 p, float alpha)
    {
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return null;
        }

        CanvasGroup? group = go.GetComponent<CanvasGroup>();
        if (group != null)
        {
            if (!group.BlocksRaycasts)
            {
                return null;
            }

            alpha *= group.Alpha;
        }

        // Children draw over their parent, later children over earlier ones.
        for (int i = go.Transform.ChildCount - 1; i >= 0; i--)
        {
            GameObject? hit = HitTree(go.Transform.GetChild(i).GameObject, p, alpha);
            if (hit != null)
            {
                return hit;
            }
        }

        RectTransform? rect = go.GetComponent<RectTransform>();
        if (rect == null || alpha <= 0.001f || !rect.GetRect().Contains(p))
        {
            return null;
        }

        if (go.GetComponent<Button>() != null || go.GetComponent<Toggle>() != null)
        {
            return go;
        }

        Image? image = go.GetComponent<Image>();
        return image != null && image.RaycastTarget && image.Color.A > 0 ? go : null;
    }

    /// <summary>True when no canvas group above the object forbids it.</summary>
    public static bool GroupAllows(GameObject go, bool interact)
    {
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            CanvasGroup? g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && (interact ? !g.Interactable : !g.BlocksRaycasts))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The effective opacity of an element: the product of its canvas groups' alphas.</summary>
    public static float GroupAlpha(GameObject go)
    {
        float a = 1f;
        for (Transform? t = go.Transform; t != null; t = t.Parent)
        {
            CanvasGroup? g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null)
            {
                a *= g.Alpha;
            }
        }

        return a;
    }

    /// <summary>The centre of an interface element in screen pixels.</summary>
    public Vector2 ScreenCenterOf(RectTransform rect) => CanvasToScreen(rect.GetRect().Center);
}
