using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>
/// The language picker as scene content: a left and a right arrow and, between them, the name of
/// the current language written in that language (one label per picker index, only the current
/// one shown). It fills the control area it is given, such as the options panel's language row.
/// </summary>
public static class LanguagePickerContent
{
    public const string ObjectName = "LanguagePicker";

    /// <summary>The keys of the language names, by picker index.</summary>
    public static readonly string[] NameKeys =
    {
        "language_english", "language_ukrainian", "language_polish", "language_german", "language_spanish",
    };

    /// <summary>Builds the picker over an area of <paramref name="size"/> centred in <paramref name="parent"/>.</summary>
    public static TestButton Create(Runtime rt, GameObject parent, Vector2 size, Color accent)
    {
        GameObject root = Ui.Element(rt, ObjectName, parent, UiStyle.Center, Vector2.Zero, size);
        float side = MathF.Min(size.Y, 120f);
        var arrow = new Vector2(side, side);
        float nameWidth = size.X - 2 * side - 10f;

        TestButton picker = root.AddComponent<TestButton>();
        for (int i = 0; i < NameKeys.Length; i++)
        {
            LocalizeTexts name = UiStyle.LocalizedLabel(rt, root, "LanguageName" + (i + 1), UiStyle.Center, Vector2.Zero,
                new Vector2(nameWidth, side), NameKeys[i], 50f);
            name.GameObject.SetActive(i == 0); // the picker hides index 0 and shows the stored language's name
            picker.Texts[i] = name.GameObject;
        }

        Button left = UiStyle.Button(rt, root, "LanguageLeft", UiStyle.Center, new Vector2(-(size.X - side) * 0.5f, 0), arrow,
            accent, Icons.ArrowLeft);
        Button right = UiStyle.Button(rt, root, "LanguageRight", UiStyle.Center, new Vector2((size.X - side) * 0.5f, 0), arrow,
            accent, Icons.ArrowRight);
        left.OnClick.AddListener(picker.SetLeftArrow);
        right.OnClick.AddListener(picker.SetRightArrow);
        return picker;
    }
}
