using System.Numerics;

namespace Railspin.Engine;

public sealed partial class Runtime
{
    private void DispatchButtonPresses()
    {
        List<(Vector2 Point, PointerButton Button)> presses = Input.PendingButtonPresses;
        for (int i = 0; i < presses.Count; i++)
        {
            DispatchPress(presses[i].Point, presses[i].Button);
        }

        presses.Clear();
    }

    /// <summary>
    /// Handles one press of a pointer button. A left press is a tap (<see cref="DispatchPress(Vector2)"/>).
    /// Other buttons do nothing over the interface (which takes the press) and otherwise reach the
    /// nearest collider under the point.
    /// </summary>
    public void DispatchPress(Vector2 screenPoint, PointerButton button)
    {
        if (button == PointerButton.Left)
        {
            DispatchPress(screenPoint);
            return;
        }

        GameObject? widget = HitTestUi(screenPoint);
        if (widget != null)
        {
            LastPressTarget = widget;
            LastPressHitUi = true;
            return;
        }

        GameObject? hit = RaycastColliders(screenPoint);
        LastPressTarget = hit;
        LastPressHitUi = false;
        if (hit != null)
        {
            DispatchTap(hit, button);
        }
    }

    /// <summary>Calls the tap step for this button (<see cref="Behaviour.OnTap"/> for the left one) of every enabled behaviour of the object.</summary>
    public void DispatchTap(GameObject obj, PointerButton button)
    {
        if (button == PointerButton.Left)
        {
            DispatchTap(obj);
            return;
        }

        if (!obj.IsLive)
        {
            return;
        }

        List<Component> list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Behaviour b && b.IsActiveAndEnabled)
            {
                Call(b, button == PointerButton.Right ? Step.OnRightTap : Step.OnMiddleTap);
            }
        }
    }

    /// <summary>Flips a switch as a click on it does, if it can be clicked now.</summary>
    public bool Flip(Toggle toggle)
    {
        if (!toggle.Interactable || toggle.IsDestroyed || !toggle.GameObject.IsLive || !GroupAllows(toggle.GameObject, interact: true))
        {
            return false;
        }

        try
        {
            toggle.IsOn = !toggle.IsOn;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Toggle '{toggle.GameObject.Name}'");
        }

        return true;
    }
}
