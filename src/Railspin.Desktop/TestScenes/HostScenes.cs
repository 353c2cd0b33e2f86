using System.Numerics;
using Railspin.Engine;

namespace Railspin.Desktop.TestScenes;

/// <summary>
/// The host's own scenes: a placeholder start scene until the game's menus exist, a tiny scene for
/// the end-to-end window test (a coloured box that logs its taps, a label, a button that logs its
/// clicks) and the benchmark scene (100 lit meshes, 30 widgets).
/// </summary>
public static class HostScenes
{
    public const string StartName = "HostStart";
    public const string TestBoxName = "HostTestBox";
    public const string BenchName = "HostBench";

    public const string BoxTappedLine = "HostTestBox: box tapped";
    public const string ButtonClickedLine = "HostTestBox: button clicked";

    /// <summary>Preference the test button counts its clicks in.</summary>
    public const string ClicksKey = "HostTestClicks";

    /// <summary>The test box's colour, strong in red so a screenshot can find it.</summary>
    public static readonly Color BoxColor = new(0.9f, 0.16f, 0.12f);

    public static readonly Color TestBackground = new(0.16f, 0.2f, 0.28f);

    public static readonly Vector3 BoxPosition = new(2.5f, 0, -2f);

    public static readonly Vector3 BoxSize = new(3f, 1.2f, 3f);

    public static SceneDefinition Start() => new(StartName, BuildStart);

    public static SceneDefinition TestBox() => new(TestBoxName, BuildTestBox);

    public static SceneDefinition Bench() => new(BenchName, BuildBench);

    /// <summary>The host's test scenes, for the build list.</summary>
    public static IEnumerable<SceneDefinition> TestScenes()
    {
        yield return TestBox();
        yield return Bench();
    }

    private static void BuildTestBox(Runtime rt)
    {
        // Straight down from above the origin: +x is up the screen and +z to the right.
        SceneKit.Camera(rt, new Vector3(0, 20, 0), Vector3.Zero, 50f, TestBackground);
        GameObject box = SceneKit.Solid(rt, "HostTestBox", Shapes.Box("test box", BoxSize), BoxColor, BoxPosition);
        box.AddComponent<BoxCollider>().Size = BoxSize;
        box.AddComponent<HostTapLogger>().Message = BoxTappedLine;

        GameObject canvas = SceneKit.Canvas(rt, "HostTestCanvas");
        SceneKit.Label(rt, canvas, "HostTestLabel", "Railspin host test", new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(1000, 140), 84);
        Button button = SceneKit.Button(rt, canvas, "HostTestButton", new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(520, 180), Color.FromHex("#3A6EA5"), "Button");
        button.OnClick.AddListener(() =>
        {
            rt.Log.Info(ButtonClickedLine);
            rt.Prefs.SetInt(ClicksKey, rt.Prefs.GetInt(ClicksKey) + 1);
        });
    }

    private static void BuildStart(Runtime rt)
    {
        SceneKit.TiltedCamera(rt, new Vector3(-0.5f, 0, 0), 46f, 30f, 42f, Color.FromHex("#8EC5E8"));
        SceneKit.Solid(rt, "Ground", HostMeshes.GroundSlab, HostMeshes.Ground, Vector3.Zero);

        var mixer = new AudioMixer("Host");
        mixer.Expose("Effects", 0f);
        AudioSource sound = rt.CreateObject("Sound").AddComponent<AudioSource>();
        sound.Output = new AudioMixerGroup(mixer, "Effects", "Effects");
        AudioClip click = HostSounds.Click(rt.Random);

        // A 4 × 3 board with a loop of track around its rim, every piece turned at random; a
        // click turns a piece by 90 degrees.
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var cell = new Vector3((row - 1.5f) * 4f, 0, (col - 1f) * 4f);
                Color shade = (row + col) % 2 == 0 ? HostMeshes.TileLight : HostMeshes.TileDark;
                SceneKit.Solid(rt, $"Tile {row},{col}", HostMeshes.Tile, shade, cell);
                if (col == 1 && row is 1 or 2)
                {
                    continue;
                }

                bool corner = (row is 0 or 3) && (col is 0 or 2);
                GameObject piece = SceneKit.Solid(rt, $"Piece {row},{col}", corner ? HostMeshes.Curve : HostMeshes.Straight, Color.White, cell);
                piece.Transform.LocalRotation = EulerMath.FromEuler(0, rt.Random.Range(0, 4) * 90f, 0);
                piece.AddComponent<BoxCollider>().Size = new Vector3(3.8f, 0.6f, 3.8f);
                HostTurnOnTap turn = piece.AddComponent<HostTurnOnTap>();
                turn.Sound = sound;
                turn.Click = click;
            }
        }

        GameObject canvas = SceneKit.Canvas(rt, "Start Canvas");
        SceneKit.Label(rt, canvas, "Title", "Railspin", new Vector2(0.5f, 1f), new Vector2(0, -210), new Vector2(1000, 200), 150);
        SceneKit.Label(rt, canvas, "Subtitle", "Click a piece to turn it.\nLevels and menus are on their way.", new Vector2(0.5f, 1f), new Vector2(0, -400), new Vector2(960, 170), 52);

        // The icon set, as buttons that show their hover and pressed colours.
        string[] icons = { Icons.Pause, Icons.Play, Icons.Speed, Icons.Key, Icons.ArrowLeft, Icons.ArrowRight };
        Color accent = Color.FromHex("#3A8F5A");
        for (int i = 0; i < icons.Length; i++)
        {
            SceneKit.Button(rt, canvas, "Icon " + icons[i], new Vector2(0.5f, 0f), new Vector2((i - 2.5f) * 160f, 330), new Vector2(140, 140), accent, null, icons[i]);
        }

        string[] sounds = { Icons.MusicAndEffects, Icons.MusicOnly, Icons.EffectsOnly, Icons.SoundOff };
        Button soundButton = SceneKit.Button(rt, canvas, "Sound", new Vector2(0.5f, 0f), new Vector2(-160, 150), new Vector2(140, 140), accent, null, sounds[0]);
        Image soundIcon = soundButton.GameObject.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        int state = 0;
        soundButton.OnClick.AddListener(() =>
        {
            // The four sound states; here only the effects (the turning click) exist.
            state = (state + 1) % sounds.Length;
            soundIcon.Sprite = new Sprite(sounds[state]);
            mixer.SetFloat("Effects", sounds[state] is Icons.MusicOnly or Icons.SoundOff ? -80f : 0f);
        });
        SceneKit.Button(rt, canvas, "Home", new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(140, 140), accent, null, Icons.Home);
        SceneKit.Button(rt, canvas, "Options", new Vector2(0.5f, 0f), new Vector2(160, 150), new Vector2(140, 140), accent, null, Icons.Gear);
        // A button that cannot be clicked, in its disabled colour.
        SceneKit.Button(rt, canvas, "Disabled", new Vector2(0.5f, 0f), new Vector2(360, 150), new Vector2(140, 140), accent, null, Icons.Close).Interactable = false;
    }

    /// <summary>
    /// 100 lit meshes (an 8 × 8 board of tiles and 36 rail pieces, 12 of them turning all the
    /// time) and 30 interface widgets (buttons with icons, labels, panels, a switch, a faded group).
    /// </summary>
    private static void BuildBench(Runtime rt)
    {
        SceneKit.TiltedCamera(rt, Vector3.Zero, 80f, 30f, 40f, Color.FromHex("#8EC5E8"));
        for (int row = 0; row < 8; row++)
        {
            for (int col = 0; col < 8; col++)
            {
                var cell = new Vector3((row - 3.5f) * 4f, 0, (col - 3.5f) * 4f);
                SceneKit.Solid(rt, "Tile", HostMeshes.Tile, (row + col) % 2 == 0 ? HostMeshes.TileLight : HostMeshes.TileDark, cell);
            }
        }

        // Pieces on 36 of the 64 cells.
        int pieces = 0;
        for (int i = 0; i < 64; i++)
        {
            if (i % 16 >= 9)
            {
                continue;
            }

            int row = i / 8, col = i % 8;
            var cell = new Vector3((row - 3.5f) * 4f, 0, (col - 3.5f) * 4f);
            GameObject piece = SceneKit.Solid(rt, "Piece", pieces % 3 == 0 ? HostMeshes.Curve : HostMeshes.Straight, Color.White, cell);
            piece.Transform.LocalRotation = EulerMath.FromEuler(0, (pieces % 4) * 90f, 0);
            if (pieces % 3 == 1)
            {
                piece.AddComponent<HostSpinner>().DegreesPerSecond = 60f + pieces;
            }

            pieces++;
        }

        GameObject canvas = SceneKit.Canvas(rt, "Bench Canvas");
        Color accent = Color.FromHex("#3A8F5A");
        // Top bar: pause button, level label, key button (5 widgets).
        SceneKit.Button(rt, canvas, "Pause", new Vector2(0f, 1f), new Vector2(110, -110), new Vector2(150, 150), accent, null, Icons.Pause);
        SceneKit.Label(rt, canvas, "Level", "#12/126", new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(400, 120), 72);
        SceneKit.Button(rt, canvas, "Key", new Vector2(1f, 1f), new Vector2(-110, -110), new Vector2(150, 150), accent, null, Icons.Key);
        // Twelve labels with Latin, Polish, German, Spanish and Ukrainian text (12).
        string[] words = { "Poziom", "Größe", "Niño", "Рівень", "Level", "Żółć", "Straße", "Canción", "Ключі", "Pause", "Ąę", "Їжак" };
        for (int i = 0; i < words.Length; i++)
        {
            SceneKit.Label(rt, canvas, "Word " + i, words[i], new Vector2(0.5f, 0.5f), new Vector2((i % 3 - 1) * 330f, 520 - (i / 3) * 90f), new Vector2(320, 80), 54);
        }

        // A faded panel with a text and a switch (3).
        GameObject panel = SceneKit.Panel(rt, canvas, "Panel", new Vector2(0.5f, 0f), new Vector2(0, 560), new Vector2(900, 200), new Color(0.1f, 0.12f, 0.16f, 0.7f), 40).GameObject;
        panel.AddComponent<CanvasGroup>().Alpha = 0.9f;
        SceneKit.Label(rt, panel, "Panel Text", "Music", new Vector2(0f, 0.5f), new Vector2(250, 0), new Vector2(400, 100), 60, TextAlign.Left);
        Ui.Element(rt, "Switch", panel, new Vector2(1f, 0.5f), new Vector2(-160, 0), new Vector2(180, 96)).AddComponent<Toggle>().IsOn = true;
        // Bottom row: five icon buttons (10: each a background and its icon).
        string[] icons = { Icons.MusicAndEffects, Icons.Speed, Icons.Home, Icons.Gear, Icons.ArrowRight };
        for (int i = 0; i < icons.Length; i++)
        {
            SceneKit.Button(rt, canvas, "Bottom " + i, new Vector2(0.5f, 0f), new Vector2((i - 2) * 180f, 200), new Vector2(150, 150), accent, null, icons[i]);
        }
    }
}
