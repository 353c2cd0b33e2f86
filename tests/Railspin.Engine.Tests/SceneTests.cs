/*
 * Checks scene loading and object lookup through a HeadlessHost, which runs the engine frame by
 * frame under the test's control. Scenes are given as builder callbacks that create their objects.
 * A load requested through Runtime.Scenes takes effect only when Step finishes a frame, so the
 * tests look at the state before and after that step.
 */
using Railspin.Engine.Hosting;

namespace Railspin.Engine.Tests;

public class SceneTests
{
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Static, so it adds up over all markers and outlives the test; a test has to reset it
        /// before counting.
        /// </summary>
        public static int Destroyed;

        protected override void OnDestroy() => Destroyed++;
    }

    [Fact]
    public void A_load_replaces_the_scene_at_the_end_of_the_frame_and_keeps_what_must_survive()
    {
        var scenes = new[]
        {
            new SceneDefinition("First", rt =>
            {
                rt.CreateObject("level").AddComponent<Marker>();
                GameObject music = rt.CreateObject("music");
                // Only the parent is marked to survive; the child must be carried along with it.
                music.CreateChild("speaker");
                rt.DontDestroyOnLoad(music);
            }),
            new SceneDefinition("Second", rt => rt.CreateObject("other")),
        };
        using var host = new HeadlessHost(new HeadlessOptions { BuildList = scenes });
        host.LoadScene(0);
        host.Runtime.Prefs.SetInt("LevelComplete", 7);
        host.Runtime.Time.TimeScale = 2f;
        // Reset after the first scene is up, so that only the change to "Second" is counted.
        Marker.Destroyed = 0;

        host.Runtime.Scenes.LoadScene("Second");
        Assert.NotNull(host.Runtime.Find("level")); // still there until the frame ends
        host.Step();

        // The index 1 is the position of "Second" in the build list.
        Assert.Equal(new Scene(1, "Second"), host.Runtime.Scenes.ActiveScene);
        Assert.Null(host.Runtime.Find("level"));
        Assert.Equal(1, Marker.Destroyed);
        Assert.NotNull(host.Runtime.Find("music"));
        Assert.NotNull(host.Runtime.Find("speaker"));
        Assert.NotNull(host.Runtime.Find("other"));
        // Preferences and the time scale belong to the runtime, not to the scene, and a load must
        // not reset them.
        Assert.Equal(7, host.Runtime.Prefs.GetInt("LevelComplete"));
        Assert.Equal(2f, host.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Unknown_scenes_are_logged_and_ignored()
    {
        using var host = new HeadlessHost(new HeadlessOptions { BuildList = new[] { new SceneDefinition("Only", _ => { }) } });
        host.LoadScene(0);
        // The list holds one scene, so 5 is past its end; both bad requests come before a single
        // step and each must leave its own error.
        host.Runtime.Scenes.LoadScene(5);
        host.Runtime.Scenes.LoadScene("Nowhere");
        host.Step();
        Assert.Equal("Only", host.Runtime.Scenes.ActiveScene.Name);
        Assert.True(host.Log.Contains("'Nowhere' couldn't be loaded", LogLevel.Error));
        Assert.True(host.Log.Contains("build index 5 couldn't be loaded", LogLevel.Error));
    }

    [Fact]
    public void Lookups_see_active_objects_only()
    {
        using var host = new HeadlessHost();
        // Three objects carry the tag: an inactive one, an active one and a template. Only the
        // active "sfx2" may be found, although "sfx" was created first.
        host.LoadScene("t", rt =>
        {
            GameObject a = rt.CreateObject("sfx");
            a.Tag = "SFX";
            a.AddComponent<AudioSource>();
            a.SetActive(false);
            GameObject b = rt.CreateObject("sfx2");
            b.Tag = "SFX";
            rt.CreateTemplate("sfx3").Tag = "SFX";
        });
        Assert.Equal("sfx2", host.Runtime.FindWithTag("SFX")!.Name);
        Assert.Null(host.Runtime.FindObjectOfType<AudioSource>());
        Assert.Null(host.Runtime.Find("sfx"));
    }
}
