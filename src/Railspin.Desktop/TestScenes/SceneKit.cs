/*
 * Builds ready-made objects for a scene in the given Runtime: main camera, canvas, UI elements and
 * coloured mesh objects. The class keeps no state; a scene calls a method, which creates the
 * object, fills in its components and returns the object or its main component for further
 * changes. UI is built from the root down: the object from Canvas is passed as parent to Label,
 * Panel or Button. Button is itself a Panel with more added, and TiltedCamera only works out a
 * position for Camera.
 */
using System.Numerics;
using Railspin.Engine;

namespace Railspin.Desktop.TestScenes;

/// <summary>Small helpers the host's scenes share: camera, canvas, labels, buttons, images.</summary>
internal static class SceneKit
{
    /// <summary>A perspective main camera at <paramref name="position"/> looking at <paramref name="target"/>, +x up the screen.</summary>
    public static Camera Camera(Runtime rt, Vector3 position, Vector3 target, float fieldOfView, Color background)
    {
        GameObject go = rt.CreateObject("Main Camera");
        go.Tag = "MainCamera";
        go.Transform.Position = position;
        Camera cam = go.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        cam.BackgroundColor = background;
        // The up hint is x, not y, because a view straight down runs along y and would leave the
        // roll undefined.
        cam.LookAt(target, Vector3.UnitX);
        return cam;
    }

    /// <summary>A camera tilted <paramref name="tiltDeg"/> from straight down, <paramref name="distance"/> from the target.</summary>
    public static Camera TiltedCamera(Runtime rt, Vector3 target, float distance, float tiltDeg, float fieldOfView, Color background)
    {
        float t = tiltDeg * EulerMath.Deg2Rad;
        // The tilt moves the camera towards -x, so +x points away from the viewer. With distance
        // 10 and tilt 30 the offset is (-5, 8.66, 0), still 10 long.
        Vector3 position = target + new Vector3(-MathF.Sin(t) * distance, MathF.Cos(t) * distance, 0);
        return Camera(rt, position, target, fieldOfView, background);
    }

    /// <summary>
    /// Returns the object, not the component, since the UI helpers take a GameObject as parent.
    /// </summary>
    public static GameObject Canvas(Runtime rt, string name, int sortOrder = 0)
    {
        GameObject go = rt.CreateObject(name);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    public static Text Label(Runtime rt, GameObject parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, TextAlign align = TextAlign.Center)
    {
        GameObject go = Ui.Element(rt, name, parent, anchor, position, size);
        Text text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Alignment = align;
        return text;
    }

    public static Image Panel(Runtime rt, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius)
    {
        GameObject go = Ui.Element(rt, name, parent, anchor, position, size);
        Image image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A rounded button in <paramref name="accent"/> (lighter on hover, darker when pressed) with a label or an icon.</summary>
    public static Button Button(Runtime rt, GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color accent, string? label, string? icon = null)
    {
        // The panel itself is white; the accent goes only into the button's colour block. A 200 x
        // 100 button gets a corner radius of 25.
        Image bg = Panel(rt, parent, name, anchor, position, size, Color.White, MathF.Min(size.X, size.Y) * 0.25f);
        Button button = bg.GameObject.AddComponent<Button>();
        button.Colors = ColorBlock.FromBase(accent);
        if (label != null)
        {
            GameObject textGo = bg.GameObject.CreateChild(name + " Label");
            textGo.AddComponent<RectTransform>().Stretch();
            Text text = textGo.AddComponent<Text>();
            text.Value = label;
            // Text takes 42% of the height, up to 64, a cap reached at a height of about 152.
            text.FontSize = MathF.Min(64f, size.Y * 0.42f);
        }

        if (icon != null)
        {
            GameObject iconGo = bg.GameObject.CreateChild(name + " Icon");
            RectTransform rect = iconGo.AddComponent<RectTransform>();
            rect.Stretch();
            float inset = MathF.Min(size.X, size.Y) * 0.2f;
            // On a stretched rect the size delta is relative to the parent, so a negative one
            // shrinks it: 200 x 100 gives an inset of 20 and an icon area of 160 x 60.
            rect.SizeDelta = new Vector2(-2 * inset, -2 * inset);
            Image image = iconGo.AddComponent<Image>();
            image.Sprite = new Sprite(icon);
            // Keeps the icon out of raycasts, so that it does not take the pointer from the
            // button's background.
            image.RaycastTarget = false;
        }

        return button;
    }

    public static GameObject Solid(Runtime rt, string name, Mesh mesh, Color color, Vector3 position, Transform? parent = null)
    {
        GameObject go = rt.CreateObject(name);
        if (parent != null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
        }

        // Set after parenting, so the position is a world position even under a parent, while
        // rotation and scale stay relative to that parent.
        go.Transform.Position = position;
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        // A new material per object lets one solid be recoloured without touching the others.
        r.Material = new Material(color);
        return go;
    }
}
