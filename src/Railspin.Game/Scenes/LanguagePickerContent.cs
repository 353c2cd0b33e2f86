using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>
/// The language picker as scene content: a "Language" caption over a plate with a left and a right
/// arrow and, between them, the name of the current language in that language (one label per
/// picker index, only the current one shown).
/// </summary>
public static class LanguagePickerContent
{
    public const string ObjectName = "LanguagePicker";

    /// <summary>The keys of the language names, by picker index.</summary>
    public static readonly string[] NameKeys =
    {
        "language_english", "language_ukrainian", "language_polish", "language_german", "language_spanish",
    };

    public static readonly Vector2 Size = new(660, 200);

    /// <summary>Builds the picker under <paramref name="parent"/>, centred on <paramref name="position"/> from <paramref name="anchor"/>.</summary>
    public static TestButton Create(Runtime rt, GameObject parent, Vector2 anchor, Vector2 position, Color accent)
    {
        GameObject root = Ui.Element(rt, ObjectName, parent, anchor, position, Size);
        UiStyle.LocalizedLabel(rt, root, "LanguageTitle", UiStyle.Center, new Vector2(0, 66), new Vector2(Size.X, 64), "language_title", 46f);
        var plate = new Vector2(Size.X, 130);
        UiStyle.Panel(rt, root, "LanguagePlate", UiStyle.Center, new Vector2(0, -34), plate, Palette.UiPanel, 64f);

        TestButton picker = root.AddComponent<TestButton>();
        for (int i = 0; i < NameKeys.Length; i++)
        {
            LocalizeTexts name = UiStyle.LocalizedLabel(rt, root, "LanguageName" + (i + 1), UiStyle.Center, new Vector2(0, -34),
                new Vector2(plate.X - 2 * 150, plate.Y), NameKeys[i], 58f);
            name.GameObject.SetActive(i == 0); // the picker hides index 0 and shows the stored language's name
            picker.Texts[i] = name.GameObject;
        }

        var arrow = new Vector2(130, 130);
        Button left = UiStyle.Button(rt, root, "LanguageLeft", UiStyle.Center, new Vector2(-(plate.X - arrow.X) * 0.5f, -34), arrow,
            accent, Icons.ArrowLeft);
        Button right = UiStyle.Button(rt, root, "LanguageRight", UiStyle.Center, new Vector2((plate.X - arrow.X) * 0.5f, -34), arrow,
            accent, Icons.ArrowRight);
        left.OnClick.AddListener(picker.SetLeftArrow);
        right.OnClick.AddListener(picker.SetRightArrow);
        return picker;
    }
}
